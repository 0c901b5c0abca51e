using Ovrin;
using Torvane.Packages.Ads;

/// <summary>
/// Keeps one interstitial of the second ad network loaded as a reserve beside the mediated one: loads when it starts,
/// loads a fresh one after each close, shows the held one on request. It checks neither the capping gate nor the
/// remove-ads flag and reports nothing to analytics. A failed load or a failure to open is not retried.
/// The second network is initialised by <see cref="AdsAppOpenAds"/>, not here. Each scene has its own component: a
/// loaded ad that was not shown passes to the next scene's one, which then loads nothing at its start.
/// </summary>
public class InterBackfill : SingletonGame<InterBackfill>
{
    /// <summary>When true nothing is loaded at start and <see cref="ShowAd"/> does nothing.</summary>
    public bool IsOff;
    /// <summary>The interstitial ad unit id of the second network.</summary>
    public string AdUnitId = "";

    private DirectInterstitialAd? _interstitialAd;
    private DirectAdHandlers? _handlers;
    private bool _started;

    /// <summary>True while an ad is held (panels and tests).</summary>
    public bool HasAd => _interstitialAd != null;

    protected override void Start()
    {
        _started = true;
        AdsEnvironment.EnsureProfile();
        if (IsOff) return;
        if (AdsLaunch.Current.TakeBackfill() is { } parked) Hold(parked);
        else LoadAd();
    }

    /// <summary>Destroys the held ad, if any, and requests a new one.</summary>
    public void LoadAd()
    {
        if (_interstitialAd != null) DestroyAd();
        Log.Info("Loading interstitial ad.");
        DirectInterstitialAd.Load(AdUnitId, new DirectAdRequest(), OnLoaded);
    }

    private void OnLoaded(DirectInterstitialAd? ad, DirectAdError? error)
    {
        if (this == null)
        {
            if (ad != null && error == null) HandOn(ad); // the component went with its scene while the request was out
            return;
        }
        if (error != null)
        {
            Log.Error("Interstitial ad failed to load an ad with error : " + error);
            return;
        }
        if (ad == null)
        {
            Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
            return;
        }
        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        if (_interstitialAd is { } held && held.CanShowAd())
        {
            // One that loaded for the scene before was handed over meanwhile: one reserve is enough.
            ad.Destroy();
            return;
        }
        Hold(ad);
    }

    private void Hold(DirectInterstitialAd ad)
    {
        _interstitialAd = ad;
        _handlers?.Detach();
        _handlers = RegisterEventHandlers(ad);
    }

    /// <summary>An ad that loaded after its component had gone: the current scene's component takes it, or it waits for the next one.</summary>
    private static void HandOn(DirectInterstitialAd ad)
    {
        var next = Object.FindFirstObjectByType<InterBackfill>();
        if (next != null && next._started && !next.IsOff && next._interstitialAd == null) next.Hold(ad);
        else AdsLaunch.Current.ParkBackfill(ad);
    }

    /// <summary>Shows the held ad if the network says it can be shown; otherwise logs "Interstitial ad is not ready yet." as an error.</summary>
    public void ShowAd()
    {
        if (IsOff) return;
        if (_interstitialAd == null || !_interstitialAd.CanShowAd())
        {
            Log.Error("Interstitial ad is not ready yet.");
            return;
        }
        Log.Info("Showing interstitial ad.");
        _interstitialAd.Show();
    }

    /// <summary>Destroys the held ad through the network and lets it go.</summary>
    public void DestroyAd()
    {
        if (_interstitialAd == null) return;
        Log.Info("Destroying interstitial ad.");
        _interstitialAd.Destroy();
        _interstitialAd = null;
        _handlers?.Detach();
        _handlers = null;
    }

    /// <summary>Logs the held ad's response information.</summary>
    public void LogResponseInfo()
    {
        if (_interstitialAd != null) Log.Info(_interstitialAd.GetResponseInfo().ToString());
    }

    private DirectAdHandlers RegisterEventHandlers(DirectInterstitialAd ad) => new(ad,
        paid: value => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode)),
        impression: () => Log.Info("Interstitial ad recorded an impression."),
        clicked: () => Log.Info("Interstitial ad was clicked."),
        opened: () => Log.Info("Interstitial ad full screen content opened."),
        closed: () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            if (this != null) LoadAd();
        },
        failed: error => Log.Error("Interstitial ad failed to open full screen content with error : " + error));

    protected override void OnDestroy()
    {
        // The scene is going: the held ad keeps none of this component's handlers. One that can still be shown waits
        // for the next scene's component; one on screen or used up is released, without the log line of a deliberate destroy.
        _handlers?.Detach();
        _handlers = null;
        if (_interstitialAd is { } ad)
        {
            if (ad.CanShowAd()) AdsLaunch.Current.ParkBackfill(ad);
            else ad.Destroy();
        }
        _interstitialAd = null;
    }
}
