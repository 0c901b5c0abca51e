namespace Torvane.Engine.Tests.Support;

/// <summary>Hook calls as "object.Hook", in the order the engine made them. Tests run one at a time, so one list serves.</summary>
public static class Journal
{
    private static readonly List<string> _calls = new();

    public static void Note(string call) => _calls.Add(call);
    public static void Clear() => _calls.Clear();

    /// <summary>The calls since the last take, and clears them.</summary>
    public static string[] Take()
    {
        var all = _calls.ToArray();
        _calls.Clear();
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
