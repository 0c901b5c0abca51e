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
    internal readonly struct Timed
    {
        public readonly double Due;
        public readonly long Order;
        public readonly Action Action;
        public Timed(double due, long order, Action action) { Due = due; Order = order; Action = action; }
    }

    /// <summary>One world's queue, timed actions and driver.</summary>
    internal sealed class State
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public readonly List<Timed> TimedActions = new();
        public readonly List<Action> Ticks = new();
        /// <summary>The timed actions due in the current pump, kept between pumps so a load completing allocates no list.</summary>
        public List<Timed>? DueScratch = new();
        public long Order;
        public AdDispatcherDriver? Driver;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Runs <paramref name="action"/> on the main thread at the dispatcher's next update. The queue takes posts
    /// from any thread; the dispatcher itself is made on the main thread by the networks' first call.</summary>
    internal static void Post(Action action)
    {
        var s = S.Value;
        s.Queue.Enqueue(action);
        EnsureDriver(s);
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of unscaled host time have passed (main thread).</summary>
    internal static void After(double seconds, Action action)
    {
        var s = S.Value;
        s.TimedActions.Add(new Timed(Time.UnscaledNowPrecise + Math.Max(0, seconds), s.Order++, action));
        EnsureDriver(s);
    }

    /// <summary>Calls <paramref name="tick"/> at every update of the dispatcher from now on (for the rest of this world).</summary>
    internal static void EveryFrame(Action tick)
    {
        var s = S.Value;
        s.Ticks.Add(tick);
        EnsureDriver(s);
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

    private static void EnsureDriver(State s)
    {
        if (s.Driver != null) return; // a destroyed driver compares equal to null and is made again
        var go = new GameObject("(ads) dispatcher", SceneManager.PersistentScene);
        s.Driver = go.AddComponent<AdDispatcherDriver>();
        s.Driver.Owner = s;
    }

    internal static void Pump(State s)
    {
        // Timed actions first (a load that completes becomes a queued notification of this same update).
        if (s.TimedActions.Count > 0)
        {
            double now = Time.UnscaledNowPrecise + 1e-6;
            // The scratch list is taken out while its actions run, so a nested pump would make its own.
            var due = s.DueScratch ?? new List<Timed>();
            s.DueScratch = null;
            for (int i = s.TimedActions.Count - 1; i >= 0; i--)
            {
                if (s.TimedActions[i].Due > now) continue;
                due.Add(s.TimedActions[i]);
                s.TimedActions.RemoveAt(i);
            }
            if (due.Count > 0)
            {
                due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
                foreach (var t in due) Run(t.Action);
            }
            due.Clear();
            s.DueScratch = due;
        }
        for (int i = 0; i < s.Ticks.Count; i++) Run(s.Ticks[i]);
        // Only what was queued before this update runs now; what these actions queue waits for the next one.
        int count = s.Queue.Count;
        for (int i = 0; i < count && s.Queue.TryDequeue(out var a); i++) Run(a);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "ad dispatcher"); }
    }

    /// <summary>True when nothing is queued or scheduled (tests).</summary>
    internal static bool IsIdle => S.Value is var s && s.Queue.IsEmpty && s.TimedActions.Count == 0;
}

/// <summary>The persistent-scene component that runs the dispatcher once per frame.</summary>
internal sealed class AdDispatcherDriver : Behaviour
{
    /// <summary>The world state this driver pumps (set by the dispatcher that made it).</summary>
    internal AdDispatcher.State? Owner;

    protected override void Update()
    {
        if (Owner != null) AdDispatcher.Pump(Owner);
    }
}
