using Ovrin;
using Torvane.Packages.Ads;

/// <summary>
/// Keeps one interstitial of the second ad network loaded as a reserve beside the mediated one: loads when it starts,
/// loads a fresh one after each close, shows the held one on request. It checks neither the capping gate nor the
/// remove-ads flag and reports nothing to analytics. A failed load or a failure to open is not retried.
/// The second network is initialised by <see cref="AdsAppOpenAds"/>, not here.
/// </summary>
public class InterBackfill : SingletonGame<InterBackfill>
{
    /// <summary>When true nothing is loaded at start and <see cref="ShowAd"/> does nothing.</summary>
    public bool IsOff;
    /// <summary>The interstitial ad unit id of the second network.</summary>
    public string AdUnitId = "";

    private DirectInterstitialAd? _interstitialAd;

    /// <summary>True while an ad is held (panels and tests).</summary>
    public bool HasAd => _interstitialAd != null;

    protected override void Start()
    {
        AdsEnvironment.EnsureProfile();
        if (!IsOff) LoadAd();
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
            ad?.Destroy(); // the component went with its scene while the request was out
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
        _interstitialAd = ad;
        RegisterEventHandlers(ad);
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
    }

    /// <summary>Logs the held ad's response information.</summary>
    public void LogResponseInfo()
    {
        if (_interstitialAd != null) Log.Info(_interstitialAd.GetResponseInfo().ToString());
    }

    private void RegisterEventHandlers(DirectInterstitialAd ad)
    {
        ad.Paid += value => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.ImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.Clicked += () => Log.Info("Interstitial ad was clicked.");
        ad.FullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            if (this != null) LoadAd();
        };
        ad.FullScreenContentFailed += error => Log.Error("Interstitial ad failed to open full screen content with error : " + error);
    }

    protected override void OnDestroy()
    {
        // The scene is going: let the network release the held ad, without the log line of a deliberate destroy.
        _interstitialAd?.Destroy();
        _interstitialAd = null;
    }
}
