namespace Torvane.Packages.Analytics;

/// <summary>The outcome of the analytics SDK's dependency check: available, or why it is not.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>
/// The analytics SDK's start: a dependency check that completes with a status after a short delay of the host's
/// unscaled clock. The simulation's answer is <see cref="SimulatedStatus"/> (available unless a test or tool says otherwise).
/// </summary>
public static class AnalyticsApp
{
    private sealed class State
    {
        public DependencyStatus SimulatedStatus = DependencyStatus.Available;
        public double CheckSeconds = 0.25;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The status the next checks complete with.</summary>
    public static DependencyStatus SimulatedStatus { get => S.Value.SimulatedStatus; set => S.Value.SimulatedStatus = value; }

    /// <summary>Seconds (unscaled) a check takes.</summary>
    public static double CheckSeconds { get => S.Value.CheckSeconds; set => S.Value.CheckSeconds = value; }

    /// <summary>Checks (and on a phone would fix) what the SDK needs; the task completes on the main thread with the status.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        var s = S.Value;
        var status = s.SimulatedStatus;
        AnalyticsDispatcher.After(s.CheckSeconds, () => done.TrySetResult(status));
        return done.Task;
    }
}

/// <summary>Continuations that run on the game's main thread.</summary>
public static class MainThreadTaskExtensions
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread, at the frame after the task completes.</summary>
    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        // The dispatcher of the world that asked: the task may complete on any thread.
        var dispatcher = AnalyticsDispatcher.EnsureDriver();
        task.ContinueWith(t => AnalyticsDispatcher.Post(dispatcher, () => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
