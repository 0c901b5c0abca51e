using Torvane.Packages.Analytics;

namespace Torvane.Packages.Attribution;

/// <summary>What the attribution SDK tells the app back; every member has an empty default, so a receiver handles only what it wants.</summary>
public interface IAttributionCallbacks
{
    /// <summary>How this installation was acquired, as a JSON object text.</summary>
    void OnConversionDataSuccess(string conversionData) { }
    void OnConversionDataFail(string error) { }
}

/// <summary>Raised by the attribution SDK for a call it cannot serve (not started, no developer key).</summary>
public sealed class AttributionException : Exception
{
    public AttributionException(string message) : base(message) { }
}

/// <summary>
/// The simulated attribution SDK: initialised with a developer key and an app id, then started; afterwards in-app
/// events with a text-to-text map are recorded in the local database (<see cref="SdkEventLog"/>) as the SDK
/// "attribution", the map's entries in insertion order. A call before the SDK was started raises
/// <see cref="AttributionException"/>. The developer key is never recorded or logged.
/// </summary>
public static class AttributionSdk
{
    private sealed class State
    {
        public string DevKey = "", AppId = "";
        public IAttributionCallbacks? Receiver;
        public bool Started, Initialized;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True once <see cref="StartSdk"/> has run after a valid <see cref="InitSdk"/>.</summary>
    public static bool IsStarted => S.Value.Started;

    /// <summary>True once <see cref="InitSdk"/> was given a developer key.</summary>
    public static bool IsInitialized => S.Value.Initialized;

    /// <summary>The developer key as it may be shown: its first 4 characters and an ellipsis.</summary>
    public static string MaskedDevKey => Mask(S.Value.DevKey);

    private static string Mask(string key) => string.IsNullOrEmpty(key) ? "(none)" : key.Length <= 4 ? "…" : key[..4] + "…";

    /// <summary>Sets the developer key, the app id (empty where the platform supplies it) and the receiver of the SDK's callbacks.
    /// An empty key is logged as an error and leaves the SDK uninitialised.</summary>
    public static void InitSdk(string devKey, string appId, IAttributionCallbacks? receiver)
    {
        if (string.IsNullOrWhiteSpace(devKey))
        {
            Log.Error("attribution: cannot initialise: no developer key");
            return;
        }
        var s = S.Value;
        s.DevKey = devKey;
        s.AppId = appId ?? "";
        s.Receiver = receiver;
        s.Initialized = true;
        Log.Info($"attribution: initialised with developer key {Mask(s.DevKey)}");
    }

    /// <summary>Starts the SDK: records the launch and tells the receiver this installation is organic. Logged as an error when not initialised.</summary>
    public static void StartSdk()
    {
        var s = S.Value;
        if (!s.Initialized)
        {
            Log.Error("attribution: cannot start: InitSdk was not called with a developer key");
            return;
        }
        if (s.Started) return;
        s.Started = true;
        SdkEventLog.Record(SdkEventLog.AttributionSdk, "launch", new[] { SdkParameter.Of("app_id", s.AppId) });
        try { s.Receiver?.OnConversionDataSuccess("{\"status\":\"organic\",\"is_first_launch\":true}"); }
        catch (Exception e) { Log.Exception(e, "attribution conversion callback"); }
    }

    /// <summary>Records an in-app event with its values; raises <see cref="AttributionException"/> before the SDK was started.</summary>
    public static void SendEvent(string eventName, Dictionary<string, string>? values)
    {
        if (!IsStarted) throw new AttributionException($"attribution: event '{eventName}' not sent: the SDK has not been started");
        if (string.IsNullOrEmpty(eventName)) throw new AttributionException("attribution: event name is empty");
        Record(eventName, values, null);
    }

    internal static void Record(string name, Dictionary<string, string>? values, IReadOnlyList<SdkParameter>? head)
    {
        var ps = new List<SdkParameter>();
        if (head != null) ps.AddRange(head);
        if (values != null) foreach (var (k, v) in values) ps.Add(SdkParameter.Of(k, v ?? ""));
        SdkEventLog.Record(SdkEventLog.AttributionSdk, name, ps);
    }
}
