using Ovrin;
using Torvane.Packages.Analytics;

/// <summary>
/// Starts the analytics SDK (with its push messaging) when the component is created, and says through
/// <see cref="isServicesInitialized"/> when it is ready; the advertising analytics events wait for that flag. Also
/// holds the remote settings record and the interstitial capping hook, which nothing in this game raises.
/// </summary>
public class ServicesExecute : SingletonGame<ServicesExecute>
{
    /// <summary>The result of the SDK's dependency check; "unavailable (other)" until it completes.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>True once the analytics SDK has been initialised in this run; never cleared.</summary>
    public static bool isServicesInitialized { get => S.Value.ServicesInitialized; set => S.Value.ServicesInitialized = value; }

    /// <summary>The remote settings record, made with its defaults at each start-up; none before the first.</summary>
    public static RemoteData? RemoteData { get => S.Value.RemoteData; set => S.Value.RemoteData = value; }

    /// <summary>Carries an interstitial capping time, in whole seconds, to its subscribers; nothing in this game raises it.</summary>
    public event Action<int>? OnTimeCappingInter;

    /// <summary>This world's services flag and remote record; a new world starts uninitialised with none.</summary>
    private sealed class State
    {
        public bool ServicesInitialized;
        public RemoteData? RemoteData;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    protected override void Awake()
    {
        base.Awake();
        try { InitRemote(); }
        catch (Exception e) { Log.Error(e.Message); }
        try
        {
            AnalyticsApp.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
            {
                if (task.IsFaulted || task.IsCanceled)
                {
                    // Not a status the SDK can report: the check itself broke.
                    Log.Error("Could not resolve all Firebase dependencies: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
                    return;
                }
                dependencyStatus = task.Result;
                if (dependencyStatus == DependencyStatus.Available) InitializeServices();
                else Log.Error("Could not resolve all Firebase dependencies: " + dependencyStatus);
            });
        }
        catch
        {
            // A check that cannot even start leaves the services off, as a failed check does.
        }
    }

    /// <summary>Replaces the remote settings record with a new one at its defaults.</summary>
    public void InitRemote() => RemoteData = new RemoteData();

    /// <summary>Switches analytics collection on, listens to push messaging and sets <see cref="isServicesInitialized"/>.
    /// A failing step stops the rest, and the flag stays false.</summary>
    public void InitializeServices()
    {
        try
        {
            Log.Info("Enabling data collection.");
            AnalyticsSdk.SetAnalyticsCollectionEnabled(true);
            Log.Info("Firebase Messaging Initialized");
            MessagingSdk.MessageReceived -= OnMessageReceived;
            MessagingSdk.MessageReceived += OnMessageReceived;
            MessagingSdk.TokenReceived -= OnTokenReceived;
            MessagingSdk.TokenReceived += OnTokenReceived;
            isServicesInitialized = true;
        }
        catch
        {
            // Dropped on purpose: the services stay off for this run and the game goes on without them.
        }
    }

    /// <summary>An incoming push message; does nothing here.</summary>
    public virtual void OnMessageReceived(object? sender, MessageReceivedEventArgs e) { }

    /// <summary>A new messaging registration token; does nothing here.</summary>
    public virtual void OnTokenReceived(object? sender, TokenReceivedEventArgs token) { }

    /// <summary>Raises <see cref="OnTimeCappingInter"/> (a remote-settings source would call it; tests do).</summary>
    internal void RaiseTimeCappingInter(int seconds) => OnTimeCappingInter?.Invoke(seconds);

    protected override void OnDestroy()
    {
        // The SDK outlives the scene: a destroyed component must not keep receiving its events.
        MessagingSdk.MessageReceived -= OnMessageReceived;
        MessagingSdk.TokenReceived -= OnTokenReceived;
    }
}
