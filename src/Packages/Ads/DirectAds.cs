namespace Torvane.Packages.Ads;

/// <summary>
/// The simulated second ad network: initialisation, the app-state notification and a main-thread executor. Its ads
/// are <see cref="DirectAppOpenAd"/> and <see cref="DirectInterstitialAd"/>. A load asked for before initialisation
/// starts it and completes after it. One network per game (engine world), as a real SDK is one per process: a new
/// world starts it afresh, without subscriptions.
/// </summary>
public static class DirectAds
{
    /// <summary>One world's network; it listens to that world's pause changes from when it is first used.</summary>
    private sealed class State : IDisposable
    {
        public bool Initializing, Initialized;
        public readonly List<Action> AfterInit = new();
        public readonly List<Action<DirectInitializationStatus>> InitCallbacks = new();
        public Action<DirectAppState>? AppStateChanged;

        public State() => Application.PauseChanged += OnPause;

        public void Dispose() => Application.PauseChanged -= OnPause;

        private void OnPause(bool paused)
        {
            var state = paused ? DirectAppState.Background : DirectAppState.Foreground;
            AdDispatcher.Raise(AppStateChanged, "app state changed", h => h(state));
        }
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True once initialisation has completed.</summary>
    public static bool IsInitialized => S.Value.Initialized;

    /// <summary>
    /// The game went to the background (the window lost focus or was minimised, or a full-screen ad covered it) or
    /// came back to the foreground. Raised where the change is noticed, which need not be a frame's update: hand any
    /// work on engine objects to <see cref="RunOnMainThread"/>.
    /// </summary>
    public static event Action<DirectAppState>? AppStateChanged
    {
        add => S.Value.AppStateChanged += value;
        remove => S.Value.AppStateChanged -= value;
    }

    /// <summary>Starts initialisation; <paramref name="completed"/> follows on the main thread after the profile's start-up latency
    /// (at the next frame when already initialised).</summary>
    public static void Initialize(Action<DirectInitializationStatus>? completed)
    {
        var s = S.Value;
        if (completed != null) s.InitCallbacks.Add(completed);
        if (s.Initialized) { AdDispatcher.Post(() => CallInitCallbacks(s)); return; }
        StartInit(s);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame update. Any thread may call.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        AdDispatcher.Post(action);
    }

    /// <summary>Runs <paramref name="action"/> now when initialised, else once initialisation completes (starting it if needed).</summary>
    internal static void WhenInitialized(Action action)
    {
        var s = S.Value;
        if (s.Initialized) { action(); return; }
        s.AfterInit.Add(action);
        StartInit(s);
    }

    private static void StartInit(State s)
    {
        if (s.Initializing) return;
        s.Initializing = true;
        AdDispatcher.After(AdSimulation.Profile.InitLatency, () =>
        {
            s.Initializing = false;
            s.Initialized = true;
            var pending = s.AfterInit.ToArray();
            s.AfterInit.Clear();
            foreach (var a in pending) a();
            CallInitCallbacks(s);
        });
    }

    private static void CallInitCallbacks(State s)
    {
        var status = new DirectInitializationStatus();
        var callbacks = s.InitCallbacks.ToArray();
        s.InitCallbacks.Clear();
        foreach (var c in callbacks)
        {
            try { c(status); }
            catch (Exception e) { Log.Exception(e, "direct ads initialisation callback"); }
        }
    }
}
