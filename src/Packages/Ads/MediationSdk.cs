using System.Text.RegularExpressions;

namespace Torvane.Packages.Ads;

/// <summary>
/// The simulated ad mediation SDK: an SDK key and an initialisation that completes after the profile's latency, then
/// interstitials, rewarded videos, banners and medium rectangles, each with its notifications. Every notification is
/// delivered on the main thread, at a frame after the call that caused it, and carries the ad unit id and an
/// ad-information record. Requests made before initialisation wait for it. One SDK per process; an engine reset
/// clears it, with every subscription.
/// </summary>
public static partial class MediationSdk
{
    private static string _sdkKey = "";
    private static bool _initializing;

    static MediationSdk()
    {
        EngineState.ResetHooks += Reset;
        NewFormats();
    }

    /// <summary>Interstitial ads.</summary>
    public static MediationFullScreenAds Interstitials { get; private set; } = null!;
    /// <summary>Rewarded videos.</summary>
    public static MediationRewardedAds Rewarded { get; private set; } = null!;
    /// <summary>Banners (320x50 on a phone; drawn 970x120 reference pixels here).</summary>
    public static MediationAdViews Banners { get; private set; } = null!;
    /// <summary>Medium rectangles (300x250 on a phone; drawn 600x500 reference pixels here).</summary>
    public static MediationAdViews MRecs { get; private set; } = null!;

    /// <summary>True once the initialised notification has been delivered.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Raised on the main thread when initialisation completes, and again for each later initialise request.</summary>
    public static event Action<MediationConfiguration>? Initialized;

    /// <summary>Sets the SDK key, the 86-character key of the publisher's account (letters, digits, "-" and "_").</summary>
    public static void SetSdkKey(string key) => _sdkKey = key ?? "";

    /// <summary>The key as it may be shown: its first 4 characters and an ellipsis.</summary>
    public static string MaskedKey => Mask(_sdkKey);

    internal static string Mask(string secret) => string.IsNullOrEmpty(secret) ? "(none)" : secret.Length <= 4 ? "…" : secret[..4] + "…";

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex KeyShape();

    /// <summary>
    /// Starts initialisation. The initialised notification follows after the profile's start-up latency (unscaled
    /// seconds); when already initialised it follows at the next frame. A missing or malformed key is logged as an
    /// error and the SDK stays uninitialised.
    /// </summary>
    public static void InitializeSdk()
    {
        if (!KeyShape().IsMatch(_sdkKey))
        {
            Log.Error(_sdkKey.Length == 0
                ? "mediation: cannot initialise: no SDK key was set"
                : $"mediation: cannot initialise: the SDK key {MaskedKey} is malformed (expected 86 letters, digits, '-' or '_'; got {_sdkKey.Length} characters)");
            return;
        }
        if (IsInitialized)
        {
            AdDispatcher.Post(RaiseInitialized);
            return;
        }
        if (_initializing) return; // the pending completion notifies every subscriber
        _initializing = true;
        Log.Info($"mediation: initialising with SDK key {MaskedKey}");
        AdDispatcher.After(AdSimulation.Profile.InitLatency, () =>
        {
            _initializing = false;
            IsInitialized = true;
            Interstitials.StartPending();
            Rewarded.StartPending();
            Banners.StartPending();
            MRecs.StartPending();
            RaiseInitialized();
        });
    }

    private static void RaiseInitialized()
    {
        var config = new MediationConfiguration { IsSuccessfullyInitialized = true };
        AdDispatcher.Raise(Initialized, "initialized", h => h(config));
    }

    private static void NewFormats()
    {
        Interstitials = new MediationFullScreenAds("INTER", static () => AdSimulation.Profile.Interstitial);
        Rewarded = new MediationRewardedAds();
        Banners = new MediationAdViews("BANNER", static () => AdSimulation.Profile.Banner);
        MRecs = new MediationAdViews("MREC", static () => AdSimulation.Profile.MRec);
    }

    internal static void Reset()
    {
        _sdkKey = "";
        _initializing = false;
        IsInitialized = false;
        Initialized = null;
        NewFormats();
    }
}
