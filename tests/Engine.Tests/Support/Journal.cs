namespace Torvane.Engine.Tests.Support;

/// <summary>Hook calls as "object.Hook", in the order the engine made them; one list per world, so test classes running at once keep their own.</summary>
public static class Journal
{
    private static readonly WorldLocal<List<string>> _calls = new(() => new List<string>());

    public static void Note(string call) => _calls.Value.Add(call);
    public static void Clear() => _calls.Value.Clear();

    /// <summary>The calls since the last take, and clears them.</summary>
    public static string[] Take()
    {
        var calls = _calls.Value;
        var all = calls.ToArray();
        calls.Clear();
        return all;
    }
}

/// <summary>Writes every lifecycle hook it receives into the journal, named by its object.</summary>
public class Recorder : Behaviour
{
    private void Note(string hook) => Journal.Note($"{Name}.{hook}");

    protected internal override void Awake() => Note(nameof(Awake));
    protected internal override void OnEnable() => Note(nameof(OnEnable));
    protected internal override void Start() => Note(nameof(Start));
    protected internal override void FixedUpdate() => Note(nameof(FixedUpdate));
    protected internal override void Update() => Note(nameof(Update));
    protected internal override void LateUpdate() => Note(nameof(LateUpdate));
    protected internal override void OnDisable() => Note(nameof(OnDisable));
    protected internal override void OnDestroy() => Note(nameof(OnDestroy));
}

/// <summary>Counts its updates; the plainest live behaviour.</summary>
public sealed class UpdateCounter : Behaviour
{
    public int Updates;
    protected internal override void Update() => Updates++;
}
