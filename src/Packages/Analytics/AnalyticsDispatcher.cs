using System.Collections.Concurrent;

namespace Torvane.Packages.Analytics;

/// <summary>
/// The analytics SDK's main thread: continuations and due work run by one component in the persistent scene, timed on
/// the host's unscaled clock, so they go on while the game is suspended.
/// </summary>
internal static class AnalyticsDispatcher
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static readonly List<(double Due, Action Action)> _timed = new();
    private static AnalyticsDispatcherDriver? _driver;

    static AnalyticsDispatcher() => EngineState.ResetHooks += Reset;

    private static void Reset()
    {
        while (_queue.TryDequeue(out _)) { }
        _timed.Clear();
        _driver = null;
    }

    /// <summary>Runs the action on the main thread at the next frame (any thread may post).</summary>
    internal static void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs the action on the main thread after this many unscaled seconds (main thread only).</summary>
    internal static void After(double seconds, Action action)
    {
        _timed.Add((Time.UnscaledNowPrecise + Math.Max(0, seconds), action));
        EnsureDriver();
    }

    /// <summary>Makes the driver if there is none (main thread only).</summary>
    internal static void EnsureDriver()
    {
        if (_driver != null) return;
        _driver = new GameObject("(analytics) dispatcher", SceneManager.PersistentScene).AddComponent<AnalyticsDispatcherDriver>();
    }

    internal static void Pump()
    {
        double now = Time.UnscaledNowPrecise + 1e-6;
        for (int i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].Due > now) continue;
            var a = _timed[i].Action;
            _timed.RemoveAt(i--);
            Run(a);
        }
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var a); i++) Run(a);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "analytics dispatcher"); }
    }
}

internal sealed class AnalyticsDispatcherDriver : Behaviour
{
    protected override void Update() => AnalyticsDispatcher.Pump();
}
