using System.Text.RegularExpressions;

namespace Torvane.Packages.Ads;

/// <summary>
/// The simulated ad mediation SDK: an SDK key and an initialisation that completes after the profile's latency, then
/// interstitials, rewarded videos, banners and medium rectangles, each with its notifications. Every notification is
/// delivered on the main thread, at a frame after the call that caused it, and carries the ad unit id and an
/// ad-information record. Requests made before initialisation wait for it. One SDK per game (engine world), as a
/// real SDK is one per process: a new world starts it afresh, without key, ads or subscriptions.
/// </summary>
public static partial class MediationSdk
{
    private sealed class State
    {
        public string SdkKey = "";
        public bool Initializing, Initialized;
        public Action<MediationConfiguration>? InitializedHandlers;
        public readonly MediationFullScreenAds Interstitials = new("INTER", static () => AdSimulation.Profile.Interstitial);
        public readonly MediationRewardedAds Rewarded = new();
        public readonly MediationAdViews Banners = new("BANNER", static () => AdSimulation.Profile.Banner);
        public readonly MediationAdViews MRecs = new("MREC", static () => AdSimulation.Profile.MRec);
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Interstitial ads.</summary>
    public static MediationFullScreenAds Interstitials => S.Value.Interstitials;
    /// <summary>Rewarded videos.</summary>
    public static MediationRewardedAds Rewarded => S.Value.Rewarded;
    /// <summary>Banners (320x50 on a phone; drawn 970x120 reference pixels here).</summary>
    public static MediationAdViews Banners => S.Value.Banners;
    /// <summary>Medium rectangles (300x250 on a phone; drawn 600x500 reference pixels here).</summary>
    public static MediationAdViews MRecs => S.Value.MRecs;

    /// <summary>True once the initialised notification has been delivered.</summary>
    public static bool IsInitialized => S.Value.Initialized;

    /// <summary>Raised on the main thread when initialisation completes, and again for each later initialise request.</summary>
    public static event Action<MediationConfiguration>? Initialized
    {
        add => S.Value.InitializedHandlers += value;
        remove => S.Value.InitializedHandlers -= value;
    }

    /// <summary>Sets the SDK key, the 86-character key of the publisher's account (letters, digits, "-" and "_").</summary>
    public static void SetSdkKey(string key) => S.Value.SdkKey = key ?? "";

    /// <summary>The key as it may be shown: its first 4 characters and an ellipsis.</summary>
    public static string MaskedKey => Mask(S.Value.SdkKey);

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
        var s = S.Value;
        var key = s.SdkKey;
        if (!KeyShape().IsMatch(key))
        {
            Log.Error(key.Length == 0
                ? "mediation: cannot initialise: no SDK key was set"
                : $"mediation: cannot initialise: the SDK key {Mask(key)} is malformed (expected 86 letters, digits, '-' or '_'; got {key.Length} characters)");
            return;
        }
        if (s.Initialized)
        {
            AdDispatcher.Post(() => RaiseInitialized(s));
            return;
        }
        if (s.Initializing) return; // the pending completion notifies every subscriber
        s.Initializing = true;
        Log.Info($"mediation: initialising with SDK key {Mask(key)}");
        AdDispatcher.After(AdSimulation.Profile.InitLatency, () =>
        {
            s.Initializing = false;
            s.Initialized = true;
            s.Interstitials.StartPending();
            s.Rewarded.StartPending();
            s.Banners.StartPending();
            s.MRecs.StartPending();
            RaiseInitialized(s);
        });
    }

    private static void RaiseInitialized(State s)
    {
        var config = new MediationConfiguration { IsSuccessfullyInitialized = true };
        AdDispatcher.Raise(s.InitializedHandlers, "initialized", h => h(config));
    }
}
