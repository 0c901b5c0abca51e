using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Pooling;

/// <summary>A running scene with the game's pools, and a log capture; one per test.</summary>
public sealed class PoolScene : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public LogCapture Log { get; } = new();
    public SpawnPool Effects { get; private set; } = null!;
    public SpawnPool Sounds { get; private set; } = null!;

    public PoolScene(Action<Scene>? more = null)
    {
        SceneManager.Register("test.pools", s =>
        {
            (Effects, Sounds) = GamePools.Create(s, effectPreload: 2, soundPreload: 2);
            more?.Invoke(s);
        });
        Assert.True(Host.LoadFirstScene("test.pools"));
    }

    public Transform SpawnCheckPoint(Vector3? at = null) =>
        Ovrin.PoolUtils.Spawn(GamePools.CheckPointTemplate, at ?? Vector3.Zero, Quaternion.Identity);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>Counts the lifecycle hooks it gets, to tell whether a pooled copy ran.</summary>
public sealed class HookCounter : Behaviour
{
    public int Awakes, Enables, Disables;
    protected override void Awake() => Awakes++;
    protected override void OnEnable() => Enables++;
    protected override void OnDisable() => Disables++;
}
