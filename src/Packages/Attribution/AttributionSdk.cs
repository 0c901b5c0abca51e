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
    private static string _devKey = "", _appId = "";
    private static IAttributionCallbacks? _receiver;

    static AttributionSdk() => EngineState.ResetHooks += Reset;

    /// <summary>True once <see cref="StartSdk"/> has run after a valid <see cref="InitSdk"/>.</summary>
    public static bool IsStarted { get; private set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>The developer key as it may be shown: its first 4 characters and an ellipsis.</summary>
    public static string MaskedDevKey => string.IsNullOrEmpty(_devKey) ? "(none)" : _devKey.Length <= 4 ? "…" : _devKey[..4] + "…";

    private static void Reset()
    {
        _devKey = ""; _appId = ""; _receiver = null;
        IsStarted = false; IsInitialized = false;
    }

    /// <summary>Sets the developer key, the app id (empty where the platform supplies it) and the receiver of the SDK's callbacks.
    /// An empty key is logged as an error and leaves the SDK uninitialised.</summary>
    public static void InitSdk(string devKey, string appId, IAttributionCallbacks? receiver)
    {
        if (string.IsNullOrWhiteSpace(devKey))
        {
            Log.Error("attribution: cannot initialise: no developer key");
            return;
        }
        _devKey = devKey;
        _appId = appId ?? "";
        _receiver = receiver;
        IsInitialized = true;
        Log.Info($"attribution: initialised with developer key {MaskedDevKey}");
    }

    /// <summary>Starts the SDK: records the launch and tells the receiver this installation is organic. Logged as an error when not initialised.</summary>
    public static void StartSdk()
    {
        if (!IsInitialized)
        {
            Log.Error("attribution: cannot start: InitSdk was not called with a developer key");
            return;
        }
        if (IsStarted) return;
        IsStarted = true;
        SdkEventLog.Record(SdkEventLog.AttributionSdk, "launch", new[] { SdkParameter.Of("app_id", _appId) });
        try { _receiver?.OnConversionDataSuccess("{\"status\":\"organic\",\"is_first_launch\":true}"); }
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
