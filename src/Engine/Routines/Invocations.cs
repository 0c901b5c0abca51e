namespace Torvane.Engine;

/// <summary>Delayed and repeating calls by name, owned by a behaviour, timed in game seconds (the current world's).</summary>
internal static class Invocations
{
    private static InvocationSet W => EngineWorld.Current.Invocations;

    internal static void Add(Behaviour owner, string name, Action action, float delay, float period) => W.Add(owner, name, action, delay, period);
    internal static void Cancel(Behaviour owner, string? name) => W.Cancel(owner, name);
    internal static bool IsInvoking(Behaviour owner, string name) => W.IsInvoking(owner, name);
    internal static void Tick(bool onlyPersistent) => W.Tick(onlyPersistent);
}

/// <summary>One world's delayed and repeating calls (see <see cref="Invocations"/>).</summary>
internal sealed class InvocationSet(Clock clock)
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float Period; // below 0: once
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();

    internal void Add(Behaviour owner, string name, Action action, float delay, float period)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        if (period == 0f) period = 0.0001f; // a zero period would fire every frame forever; treat as "as often as frames allow"
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner; e.Name = name; e.Action = action; e.Period = period; e.Cancelled = false;
        e.Due = clock.NowPrecise + Math.Max(0f, delay);
        owner._invocationCount++;
        _entries.Add(e);
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        // Destroying a behaviour that never invoked anything (nearly all of them) searches nothing.
        if (owner._invocationCount <= 0) return;
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name) return true;
        return false;
    }

    internal void Tick(bool onlyPersistent)
    {
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Owner._destroyed) { e.Cancelled = true; continue; }
            if (onlyPersistent && !Runtime.IsPersistent(e.Owner)) continue;
            // A repeating call that fell behind (a long frame) fires once per frame until it catches up.
            if (clock.NowPrecise + 1e-6 < e.Due) continue;
            if (e.Period < 0) e.Cancelled = true;
            else e.Due += e.Period;
            // Invocations do not run on a disabled or inactive behaviour, but repeating ones keep their schedule.
            if (!e.Owner.IsActiveAndEnabled) continue;
            try { e.Action(); }
            catch (Exception ex) { Log.Exception(ex, $"{e.Owner.Name}/{e.Owner.GetType().Name} invoke '{e.Name}'"); }
        }
        // One ordered pass, however many ended this frame.
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            e.Owner._invocationCount--;
            e.Action = null!; e.Owner = null!;
            _free.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
