using Ovrin;
using Torvane.Game.Tests.Ads;
using Torvane.Game.Tests.Sound;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Triggers;

/// <summary>
/// A loaded course scene for the trigger tests: the game's pools, a kinematic player tagged "Player" parked away from
/// everything, and whatever the test builds into it (trigger zones, panels, the standard ad objects). On top of the
/// ads rig, so a fresh saved record, known build settings and a seeded ad profile come with it.
/// </summary>
internal sealed class TriggerRig : IDisposable
{
    /// <summary>Where bodies wait between entries: far from every zone, in metres.</summary>
    private static readonly Vector3 Away = new(0, 1, -60);

    public readonly AdsRig Ads;
    public HeadlessHost Host => Ads.Host;
    public LogCapture Logs => Ads.Logs;
    public Rigidbody Player { get; private set; } = null!;
    public SpawnPool Effects { get; private set; } = null!;
    public SpawnPool Sounds { get; private set; } = null!;
    public AdsWorld? AdsWorld { get; private set; }

    private readonly Action<Scene>? _build;
    private readonly AdsSceneOptions? _ads;

    /// <summary>Builds and loads the scene; with <paramref name="ads"/> the standard ad objects come too and the first ads load.</summary>
    public TriggerRig(Action<Scene>? build = null, AdsSceneOptions? ads = null)
    {
        Ads = new AdsRig();
        _build = build;
        _ads = ads;
        Reload();
    }

    /// <summary>Loads the scene again from scratch, as the game does after a replay: a fresh set of objects from the same builder.</summary>
    public void Reload()
    {
        Ads.Load(s =>
        {
            (Effects, Sounds) = GamePools.Create(s, effectPreload: 1, soundPreload: 2);
            if (_ads != null) { AdsWorld = new AdsWorld(); AdsRig.Build(_ads, AdsWorld); }
            Player = Body("Player", Tags.Player);
            _build?.Invoke(s);
        }, "test.triggers");
        Ads.Step(_ads != null ? 0.5 : 0.05);
    }

    /// <summary>A kinematic body of the character's size (0.6 x 1.8 x 0.6 m), parked away from the zones.</summary>
    public static Rigidbody Body(string name, string tag)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = Away;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>A 4 m trigger cube at <paramref name="at"/> (world, metres) carrying a <typeparamref name="T"/>.</summary>
    public static T Zone<T>(Vector3 at) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        return go.AddComponent<T>();
    }

    /// <summary>A sound manager with the checkpoint and pickup cues, both switches on.</summary>
    public static SoundManager MakeSoundManager()
    {
        var manager = new GameObject("SoundManager").AddComponent<SoundManager>();
        manager.musics = [SoundScene.Tone(SoundUtils.MusicName, 3f)];
        manager.sounds = [SoundScene.Tone(SoundUtils.CheckPointName, 1f), SoundScene.Tone(SoundUtils.PickupName, 0.5f)];
        manager.MusicOn();
        manager.SoundOn();
        return manager;
    }

    /// <summary>Moves <paramref name="body"/> (the player by default) into the zone and lets the physics step see it.</summary>
    public void Enter(Component zone, Rigidbody? body = null)
    {
        (body ?? Player).Position = zone.Transform.Position;
        Ads.Step(0.1);
    }

    /// <summary>Parks <paramref name="body"/> (the player by default) away from every zone again.</summary>
    public void Leave(Rigidbody? body = null)
    {
        (body ?? Player).Position = Away;
        Ads.Step(0.1);
    }

    /// <summary>Into the zone and out again.</summary>
    public void Pass(Component zone, Rigidbody? body = null)
    {
        Enter(zone, body);
        Leave(body);
    }

    /// <summary>Names of the analytics events recorded so far, in order.</summary>
    public static List<string> Events() => AdsRig.Names();

    public void Dispose() => Ads.Dispose();
}
