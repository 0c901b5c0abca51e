using System.Collections.Concurrent;

namespace Torvane.Packages.Ads;

/// <summary>
/// Where the simulated networks do their work: actions queued for the main thread and actions due at a moment of the
/// host's unscaled clock, both run by one component in the persistent scene, so they go on while the game is
/// suspended under a full-screen ad. Notifications are never raised inside the call that caused them: they are
/// queued and delivered at the dispatcher's next update, as a real SDK delivers on the main thread.
/// </summary>
internal static class AdDispatcher
{
    private readonly struct Timed
    {
        public readonly double Due;
        public readonly long Order;
        public readonly Action Action;
        public Timed(double due, long order, Action action) { Due = due; Order = order; Action = action; }
    }

    private static readonly ConcurrentQueue<Action> _queue = new();
    private static readonly List<Timed> _timed = new();
    private static readonly List<Action> _ticks = new();
    /// <summary>The timed actions due in the current pump, kept between pumps so a load completing allocates no list.</summary>
    private static List<Timed>? _dueScratch = new();
    private static long _order;
    private static AdDispatcherDriver? _driver;

    static AdDispatcher() => EngineState.ResetHooks += Reset;

    internal static void Reset()
    {
        while (_queue.TryDequeue(out _)) { }
        _timed.Clear();
        _ticks.Clear();
        _order = 0;
        _driver = null;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the dispatcher's next update. The queue takes posts
    /// from any thread; the dispatcher itself is made on the main thread by the networks' first call.</summary>
    internal static void Post(Action action)
    {
        _queue.Enqueue(action);
        EnsureDriver();
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of unscaled host time have passed (main thread).</summary>
    internal static void After(double seconds, Action action)
    {
        _timed.Add(new Timed(Time.UnscaledNowPrecise + Math.Max(0, seconds), _order++, action));
        EnsureDriver();
    }

    /// <summary>Calls <paramref name="tick"/> at every update of the dispatcher from now on (until the engine resets).</summary>
    internal static void EveryFrame(Action tick)
    {
        _ticks.Add(tick);
        EnsureDriver();
    }

    /// <summary>Raises every handler of a notification in turn; a handler that throws is logged and the others still run.</summary>
    internal static void Raise<T>(T? handlers, string what, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Log.Exception(e, $"ad notification '{what}' handler {d.Method.DeclaringType?.Name}.{d.Method.Name}"); }
        }
    }

    /// <summary>Raises every handler of a two-argument notification in turn, without garbage; a handler that throws is logged and the others still run.</summary>
    internal static void Raise<T1, T2>(Action<T1, T2>? handlers, string what, T1 first, T2 second)
    {
        if (handlers == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(first, second); }
            catch (Exception e) { Log.Exception(e, $"ad notification '{what}' handler {d.Method.DeclaringType?.Name}.{d.Method.Name}"); }
        }
    }

    private static void EnsureDriver()
    {
        if (_driver != null) return; // a destroyed driver compares equal to null and is made again
        var go = new GameObject("(ads) dispatcher", SceneManager.PersistentScene);
        _driver = go.AddComponent<AdDispatcherDriver>();
    }

    internal static void Pump()
    {
        // Timed actions first (a load that completes becomes a queued notification of this same update).
        if (_timed.Count > 0)
        {
            double now = Time.UnscaledNowPrecise + 1e-6;
            // The scratch list is taken out while its actions run, so a nested pump would make its own.
            var due = _dueScratch ?? new List<Timed>();
            _dueScratch = null;
            for (int i = _timed.Count - 1; i >= 0; i--)
            {
                if (_timed[i].Due > now) continue;
                due.Add(_timed[i]);
                _timed.RemoveAt(i);
            }
            if (due.Count > 0)
            {
                due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
                foreach (var t in due) Run(t.Action);
            }
            due.Clear();
            _dueScratch = due;
        }
        for (int i = 0; i < _ticks.Count; i++) Run(_ticks[i]);
        // Only what was queued before this update runs now; what these actions queue waits for the next one.
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var a); i++) Run(a);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "ad dispatcher"); }
    }

    /// <summary>True when nothing is queued or scheduled (tests).</summary>
    internal static bool IsIdle => _queue.IsEmpty && _timed.Count == 0;
}

/// <summary>The persistent-scene component that runs the dispatcher once per frame.</summary>
internal sealed class AdDispatcherDriver : Behaviour
{
    protected override void Update() => AdDispatcher.Pump();
}
