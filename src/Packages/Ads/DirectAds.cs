namespace Torvane.Packages.Ads;

/// <summary>
/// The simulated second ad network: initialisation, the app-state notification and a main-thread executor. Its ads
/// are <see cref="DirectAppOpenAd"/> and <see cref="DirectInterstitialAd"/>. A load asked for before initialisation
/// starts it and completes after it. One network per process; an engine reset clears it, with every subscription.
/// </summary>
public static class DirectAds
{
    private static bool _initializing;
    private static readonly List<Action> _afterInit = new();
    private static readonly List<Action<DirectInitializationStatus>> _initCallbacks = new();
    private static Action<DirectAppState>? _appStateChanged;

    static DirectAds()
    {
        EngineState.ResetHooks += Reset;
        Application.PauseChanged += OnPause;
    }

    /// <summary>True once initialisation has completed.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// The game went to the background (the window lost focus or was minimised, or a full-screen ad covered it) or
    /// came back to the foreground. Raised where the change is noticed, which need not be a frame's update: hand any
    /// work on engine objects to <see cref="RunOnMainThread"/>.
    /// </summary>
    public static event Action<DirectAppState>? AppStateChanged
    {
        add => _appStateChanged += value;
        remove => _appStateChanged -= value;
    }

    /// <summary>Starts initialisation; <paramref name="completed"/> follows on the main thread after the profile's start-up latency
    /// (at the next frame when already initialised).</summary>
    public static void Initialize(Action<DirectInitializationStatus>? completed)
    {
        if (completed != null) _initCallbacks.Add(completed);
        if (IsInitialized) { AdDispatcher.Post(CallInitCallbacks); return; }
        StartInit();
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
        if (IsInitialized) { action(); return; }
        _afterInit.Add(action);
        StartInit();
    }

    private static void StartInit()
    {
        if (_initializing) return;
        _initializing = true;
        AdDispatcher.After(AdSimulation.Profile.InitLatency, () =>
        {
            _initializing = false;
            IsInitialized = true;
            var pending = _afterInit.ToArray();
            _afterInit.Clear();
            foreach (var a in pending) a();
            CallInitCallbacks();
        });
    }

    private static void CallInitCallbacks()
    {
        var status = new DirectInitializationStatus();
        var callbacks = _initCallbacks.ToArray();
        _initCallbacks.Clear();
        foreach (var c in callbacks)
        {
            try { c(status); }
            catch (Exception e) { Log.Exception(e, "direct ads initialisation callback"); }
        }
    }

    private static void OnPause(bool paused)
    {
        var state = paused ? DirectAppState.Background : DirectAppState.Foreground;
        AdDispatcher.Raise(_appStateChanged, "app state changed", h => h(state));
    }

    internal static void Reset()
    {
        _initializing = false;
        IsInitialized = false;
        _afterInit.Clear();
        _initCallbacks.Clear();
        _appStateChanged = null;
        // The engine reset dropped every pause handler; listen again.
        Application.PauseChanged -= OnPause;
        Application.PauseChanged += OnPause;
    }
}
