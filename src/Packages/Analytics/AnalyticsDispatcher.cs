using System.Collections.Concurrent;

namespace Torvane.Packages.Analytics;

/// <summary>
/// The analytics SDK's main thread: continuations and due work run by one component in the persistent scene, timed on
/// the host's unscaled clock, so they go on while the game is suspended.
/// </summary>
internal static class AnalyticsDispatcher
{
    /// <summary>One world's queue, timed actions and driver.</summary>
    internal sealed class State
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public readonly List<(double Due, Action Action)> TimedActions = new();
        public AnalyticsDispatcherDriver? Driver;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Runs the action on the main thread of <paramref name="s"/>'s world at its next frame (any thread may post).</summary>
    internal static void Post(State s, Action action) => s.Queue.Enqueue(action);

    /// <summary>Runs the action on the main thread after this many unscaled seconds (main thread only).</summary>
    internal static void After(double seconds, Action action)
    {
        var s = S.Value;
        s.TimedActions.Add((Time.UnscaledNowPrecise + Math.Max(0, seconds), action));
        EnsureDriver(s);
    }

    /// <summary>Makes the driver if there is none (main thread only); returns the current world's dispatcher.</summary>
    internal static State EnsureDriver()
    {
        var s = S.Value;
        EnsureDriver(s);
        return s;
    }

    private static void EnsureDriver(State s)
    {
        if (s.Driver != null) return;
        s.Driver = new GameObject("(analytics) dispatcher", SceneManager.PersistentScene).AddComponent<AnalyticsDispatcherDriver>();
        s.Driver.Owner = s;
    }

    internal static void Pump(State s)
    {
        double now = Time.UnscaledNowPrecise + 1e-6;
        var timed = s.TimedActions;
        for (int i = 0; i < timed.Count; i++)
        {
            if (timed[i].Due > now) continue;
            var a = timed[i].Action;
            timed.RemoveAt(i--);
            Run(a);
        }
        int count = s.Queue.Count;
        for (int i = 0; i < count && s.Queue.TryDequeue(out var a); i++) Run(a);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "analytics dispatcher"); }
    }
}

internal sealed class AnalyticsDispatcherDriver : Behaviour
{
    /// <summary>The world state this driver pumps (set by the dispatcher that made it).</summary>
    internal AnalyticsDispatcher.State? Owner;

    protected override void Update()
    {
        if (Owner != null) AnalyticsDispatcher.Pump(Owner);
    }
}
