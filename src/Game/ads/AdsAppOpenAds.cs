using System.Collections;
using Ovrin;
using Torvane.Packages.Ads;

/// <summary>
/// App-open ads of the second network, shown when the game starts and when the player comes back to it. Holds one
/// loaded ad for at most 4 hours (local wall clock) and shows it under guards: not at the start of the very first
/// session, not while a mediated full-screen ad is up or for 1.7 s after it closed, not in the capping interval after
/// an app-open ad (foreground path), never with the remove-ads flag. Counts sessions under "open_session".
/// Routines count game time. Each scene has its own component; the session is the launch's: only the launch's first
/// component counts it and asks for the start ad, and each later one takes over the loaded ad the one before held.
/// </summary>
public class AdsAppOpenAds : SingletonGame<AdsAppOpenAds>
{
    /// <summary>When true no ad is loaded or shown and nothing is subscribed; the session count still advances.</summary>
    public bool IsOff;
    /// <summary>Seconds (game time) of the capping interval that starts when an app-open ad opens.</summary>
    public int CappingTime;
    /// <summary>The app-open ad unit id of the second network.</summary>
    public string AdUnitId = "";

    /// <summary>Raised with <see cref="OpenAdsStatus.Show"/> when an ad opens, Close when it closes, Failed when it fails to open.</summary>
    public Action<OpenAdsStatus>? OpenAdsShowCallback;

    /// <summary>Set when an ad opens; cleared by every <see cref="LoadOpenAds"/> and when an ad fails to open.</summary>
    public bool isShowingAd;

    /// <summary>The moment (local wall clock) the loaded ad stops being usable: its load time plus 4 hours.</summary>
    public DateTime _expireTime;

    /// <summary>The stored session counter.</summary>
    public const string SessionKey = "open_session";

    /// <summary>Seconds (game time): the wait before a show on return to the foreground, and how long the mediation
    /// guard outlasts a mediated ad's close. The guard outlasts the wait, so a return notified as a mediated ad
    /// closes finds the guard still up.</summary>
    public const float ForegroundDelay = 1.5f, MediationGuardDelay = 1.7f;

    /// <summary>How long a loaded ad may be shown.</summary>
    public static readonly TimeSpan AdLifetime = TimeSpan.FromHours(4);

    private DirectAppOpenAd? _ad;
    private bool _isMediationShow;
    /// <summary>Game time (seconds, <see cref="Time.NowPrecise"/>) at which the mediation guard falls; infinite while the mediated ad is on screen.</summary>
    private double _mediationGuardEnds = double.PositiveInfinity;
    private bool _isCapping;
    private AdsManager? _guarded;
    private bool _subscribed, _started;
    /// <summary>The handlers this component put on the ads it held, taken off when it goes with its scene.</summary>
    private readonly List<DirectAdHandlers> _handlers = new();

    /// <summary>True when an ad is held, the network says it can be shown, and its 4 hours have not run out.</summary>
    public bool IsAdAvailable => _ad != null && _ad.CanShowAd() && WallClock.Now < _expireTime;

    /// <summary>True from the second session on (the stored "open_session" is above 1).</summary>
    public bool IsCanOpen => PlayerPrefs.GetInt(SessionKey) > 1;

    /// <summary>True while the mediation guard is up (panels and tests).</summary>
    public bool IsMediationGuardUp => MediationGuardUp();

    /// <summary>True during the capping interval after an app-open ad opened (panels and tests).</summary>
    public bool IsCapping => _isCapping;

    /// <summary>Adds 1 to the stored session count.</summary>
    public void NextSession() => PlayerPrefs.SetInt(SessionKey, PlayerPrefs.GetInt(SessionKey) + 1);

    protected override void Start()
    {
        // The session and the start ad are the launch's: only its first component counts the one and asks for the
        // other; a later scene's component takes over the loaded ad instead.
        var launch = AdsLaunch.Current;
        bool first = !launch.AppOpenStarted;
        launch.AppOpenStarted = true;
        _started = true;
        if (first) NextSession();
        if (IsOff) return;
        AdsEnvironment.EnsureProfile();
        if (first) RequestAndShowStartGame();
        else if (launch.TakeAppOpen() is { } parked) Hold(parked.Ad, parked.Expires);
        GuardManager(AdsManager.Instance);
        // The capping interval an app-open ad of the scene before started runs on here.
        double cappingLeft = launch.AppOpenCappingEnds - Time.NowPrecise;
        if (!first && cappingLeft > 0)
        {
            _isCapping = true;
            StartRoutine("AppOpenCappingRoutine", CappingRoutine((float)cappingLeft));
        }
        DirectAds.AppStateChanged += OnAppStateChanged;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
        DirectAds.Initialize(null);
    }

    /// <summary>Loads an ad; once it has loaded, and from the second session on, tries to show it.</summary>
    public void RequestAndShowStartGame() => RequestAd(isStartGame: true);

    /// <summary>Clears <see cref="isShowingAd"/> and loads an ad that stays loaded for later.</summary>
    public void LoadOpenAds()
    {
        isShowingAd = false;
        RequestAd(isStartGame: false);
    }

    private void RequestAd(bool isStartGame)
    {
        DirectAppOpenAd.Load(AdUnitId, DirectOrientation.Landscape, new DirectAdRequest(), (ad, error) => OnLoaded(ad, error, isStartGame));
    }

    private void OnLoaded(DirectAppOpenAd? ad, DirectAdError? error, bool isStartGame)
    {
        if (ad == null || error != null)
        {
            Log.Error("app open ad failed to load an ad with error : " + (error?.ToString() ?? ""));
            return;
        }
        Log.Info("App open ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
        var expires = WallClock.Now + AdLifetime;
        if (this == null)
        {
            HandOn(ad, expires); // the component went with its scene while the request was out
            return;
        }
        Hold(ad, expires);
        if (isStartGame && IsCanOpen) ShowAdIfAvailable();
    }

    /// <summary>Keeps <paramref name="ad"/> as the loaded ad (an earlier one is replaced, not destroyed) and listens to it.</summary>
    private void Hold(DirectAppOpenAd ad, DateTime expires)
    {
        _expireTime = expires;
        _ad = ad;
        _handlers.Add(RegisterEventHandlers(ad));
    }

    /// <summary>An ad that loaded after its component had gone: the current scene's component takes it, or it waits for the next one.</summary>
    private static void HandOn(DirectAppOpenAd ad, DateTime expires)
    {
        var next = Object.FindFirstObjectByType<AdsAppOpenAds>();
        if (next != null && next._started && !next.IsOff && next._ad == null) next.Hold(ad, expires);
        else AdsLaunch.Current.ParkAppOpen(ad, expires);
    }

    /// <summary>Shows the loaded ad when every guard allows it; otherwise logs "App open ad is not ready yet." as an error.
    /// Checks neither the session count nor the capping interval.</summary>
    public void ShowAdIfAvailable()
    {
        bool removeAds = AdsEnvironment.IsRemoveAds;
        bool mediationGuard = MediationGuardUp();
        Log.Info(string.Join("||", IsAdAvailable, isShowingAd, _ad?.ToString() ?? "", mediationGuard, removeAds));
        if (IsOff || !IsAdAvailable || isShowingAd || _ad == null || mediationGuard || removeAds)
        {
            Log.Error("App open ad is not ready yet.");
            return;
        }
        Log.Info("Showing app open ad.");
        _ad.Show();
    }

    /// <summary>The network's app-state notification, which may come from anywhere: it logs, then decides on the main thread
    /// at the next frame. A return to the foreground outside the capping interval shows the ad 1.5 s later.</summary>
    public void OnAppStateChanged(DirectAppState state)
    {
        Log.Info("App State is " + state);
        DirectAds.RunOnMainThread(() =>
        {
            if (this == null || !IsActiveAndEnabled) return;
            if (state == DirectAppState.Foreground && !_isCapping)
            {
                StopRoutine("ShowAOAForegroundRoutine");
                StartRoutine("ShowAOAForegroundRoutine", ShowAoaForegroundRoutine());
            }
        });
    }

    private IEnumerator ShowAoaForegroundRoutine()
    {
        yield return new WaitForSeconds(ForegroundDelay);
        ShowAdIfAvailable();
    }

    /// <summary>
    /// The mediation guard: up while a mediated full-screen ad is on screen and for 1.7 s after it closes. The wait is
    /// a routine of this component; a switched-off component runs no routine (and one switched off mid-wait loses it),
    /// so the close also notes when the guard falls, and the guard is read against that moment too: it waits its
    /// 1.7 s whether or not the component is active, and never stays up for good.
    /// </summary>
    private void OnMediationShow(bool shown)
    {
        if (this == null) return;
        if (shown)
        {
            _isMediationShow = true;
            _mediationGuardEnds = double.PositiveInfinity;
            return;
        }
        // A close is a mediated ad that was up, even one that opened under the scene before (its manager, and the
        // component that saw it open, went with that scene): the guard stands for the 1.7 s after it either way.
        _isMediationShow = true;
        _mediationGuardEnds = Time.NowPrecise + MediationGuardDelay;
        if (!IsActiveAndEnabled) return;
        StopRoutine("AdsShowRoutine");
        StartRoutine("AdsShowRoutine", MediationGuardRoutine());
    }

    /// <summary>The guard as it stands now; lowers it once its moment has passed without the routine to do so.</summary>
    private bool MediationGuardUp()
    {
        if (_isMediationShow && Time.NowPrecise >= _mediationGuardEnds) _isMediationShow = false;
        return _isMediationShow;
    }

    private IEnumerator MediationGuardRoutine()
    {
        yield return new WaitForSeconds(MediationGuardDelay);
        _isMediationShow = false;
    }

    private void GuardManager(AdsManager manager)
    {
        _guarded = manager;
        manager.AdsShowCallback += OnMediationShow;
    }

    /// <summary>A new scene brought its own ad manager: the guard follows it, so it keeps working after the first scene's manager is gone.</summary>
    private void OnSceneLoaded(Scene scene)
    {
        if (_guarded != null) return;
        var manager = Object.FindFirstObjectByType<AdsManager>();
        if (manager != null) GuardManager(manager);
    }

    private IEnumerator CappingRoutine(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _isCapping = false;
    }

    private DirectAdHandlers RegisterEventHandlers(DirectAppOpenAd ad) => new(ad,
        paid: value => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value.Value, value.CurrencyCode)),
        impression: () => Log.Info("App open ad recorded an impression."),
        clicked: () =>
        {
            Log.Info("App open ad was clicked.");
            if (this != null) LoadOpenAds();
        },
        opened: () =>
        {
            Log.Info("App open ad full screen content opened.");
            if (this == null) return;
            isShowingAd = true;
            OpenAdsShowCallback?.Invoke(OpenAdsStatus.Show);
            if (!_isCapping)
            {
                _isCapping = true;
                AdsLaunch.Current.AppOpenCappingEnds = Time.NowPrecise + CappingTime;
                StartRoutine("AppOpenCappingRoutine", CappingRoutine(CappingTime));
            }
            GameAnalytic.OpenAds();
            LoadOpenAds();
        },
        closed: () =>
        {
            Log.Info("App open ad full screen content closed.");
            if (this == null) return;
            Release(ad);
            LoadOpenAds();
            OpenAdsShowCallback?.Invoke(OpenAdsStatus.Close);
        },
        failed: error =>
        {
            Log.Error("App open ad failed to open full screen content with error : " + error);
            if (this == null) return;
            isShowingAd = false;
            Release(ad);
            LoadOpenAds();
            OpenAdsShowCallback?.Invoke(OpenAdsStatus.Failed);
        });

    /// <summary>
    /// Destroys the ad that closed or failed. The next ad, requested when this one opened, may already be held in its
    /// place: that one is kept, not destroyed with it.
    /// </summary>
    private void Release(DirectAppOpenAd ad)
    {
        ad.Destroy();
        if (ReferenceEquals(_ad, ad)) _ad = null;
        int i = _handlers.FindIndex(h => ReferenceEquals(h.Ad, ad));
        if (i >= 0) { _handlers[i].Detach(); _handlers.RemoveAt(i); }
    }

    /// <summary>
    /// The scene is going: no ad keeps a handler of this component. A loaded ad that can still be shown waits for the
    /// next scene's component; any other (one on screen, one used up) is released through the network.
    /// </summary>
    private void HandOver()
    {
        var keep = _ad != null && _ad.CanShowAd() && WallClock.Now < _expireTime ? _ad : null;
        foreach (var h in _handlers)
        {
            h.Detach();
            if (!ReferenceEquals(h.Ad, keep)) h.Ad.Destroy();
        }
        _handlers.Clear();
        if (keep != null) AdsLaunch.Current.ParkAppOpen(keep, _expireTime);
        _ad = null;
    }

    protected override void OnDestroy()
    {
        HandOver();
        if (!_subscribed) return;
        DirectAds.AppStateChanged -= OnAppStateChanged;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }
}
