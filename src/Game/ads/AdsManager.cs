using System.Collections;
using Ovrin;
using Torvane.Packages.Ads;

/// <summary>
/// The one gateway through which gameplay and the interface ask for a mediated ad: interstitials, rewarded videos,
/// the banner and the medium rectangle. Starts the mediation SDK each time it is enabled, keeps an interstitial
/// loaded (reload after every display, close and failure, a 5-second repeating check and an 8-second keep-alive, all
/// in game time) and reports every ad to analytics and attribution (see AdsManager.Reporting.cs).
/// Requests that cannot be served do nothing and report nothing. Each scene has its own manager (see
/// AdsManager.SceneChange.cs for what passes from one to the next).
/// </summary>
public partial class AdsManager : SingletonGame<AdsManager>
{
    /// <summary>When true the mediation SDK is not started by this component.</summary>
    public bool IsOff;
    /// <summary>Ad unit id of the rewarded video.</summary>
    public string AdRewardId = "";
    /// <summary>Ad unit id of the interstitial.</summary>
    public string AdInterId = "";
    /// <summary>Ad unit id of the banner.</summary>
    public string AdBannerId = "";
    /// <summary>Ad unit id of the medium rectangle.</summary>
    public string AdMRecId = "";

    /// <summary>Called with the reward id when a reward is earned; replaced by every rewarded request that passes a callback.</summary>
    public Action<int>? RewardCallback;
    /// <summary>Called with the reward id when a rewarded video fails to display.</summary>
    public Action<int>? RewardFailedCallback;
    /// <summary>Raised with true when a mediated full-screen ad (interstitial or rewarded) is displayed, false when it closes.</summary>
    public Action<bool>? AdsShowCallback;
    /// <summary>Raised like <see cref="AdsShowCallback"/>, for interstitials only.</summary>
    public Action<bool>? AdsInterShowCallback;

    /// <summary>Reward id of the current request; 0 after a plain interstitial request.</summary>
    private int _id;
    /// <summary>Set when the next interstitial to close replaces a rewarded video.</summary>
    private bool _isInterReward;

    private const string CheckLoadIntersName = "CheckLoadInters";
    private const string CheckLoadRewardName = "CheckLoadReward";
    /// <summary>Seconds (game time) of the interstitial readiness check and of the rewarded retry.</summary>
    private const float InterCheckPeriod = 5f, RewardRetryPeriod = 6f, InterKeepAlivePeriod = 8f;

    // One wait for every keep-alive round (a wait is only read when yielded): the loop makes no garbage.
    private static readonly WaitForSeconds KeepAliveWait = new(InterKeepAlivePeriod);

    private static MediationFullScreenAds Inters => MediationSdk.Interstitials;
    private static MediationRewardedAds Rewards => MediationSdk.Rewarded;

    // ---- start-up ----

    protected override void OnEnable()
    {
        AdsEnvironment.EnsureProfile();
        if (IsOff) return;
        PickUpFromEarlierScene();
        MediationSdk.Initialized -= OnSdkInitialized;
        MediationSdk.Initialized += OnSdkInitialized;
        MediationSdk.SetSdkKey(BuildSettings.Current.MediationSdkKey);
        MediationSdk.InitializeSdk();
    }

    private void OnSdkInitialized(MediationConfiguration configuration)
    {
        SetUpRewarded();
        SetUpInterstitial();
        bool removeAds = AdsEnvironment.IsRemoveAds;
        if (!removeAds) SetUpBanner();
        ShowBanner();
        if (!removeAds) SetUpMRec();
        SubscribeRevenue(true);
    }

    private void SetUpRewarded()
    {
        SubscribeRewarded(true);
        Rewards.Load(AdRewardId);
    }

    private void SetUpInterstitial()
    {
        SubscribeInterstitial(true);
        CheckLoadInters();
        StartRoutine("InterKeepAliveRoutine", InterKeepAliveRoutine());
    }

    private IEnumerator InterKeepAliveRoutine()
    {
        while (true)
        {
            yield return KeepAliveWait;
            CheckLoadInters();
        }
    }

    private void SetUpBanner()
    {
        SubscribeBanner(true);
        MediationSdk.Banners.Create(AdBannerId, AdViewPosition.BottomCenter);
        MediationSdk.Banners.SetBackgroundColor(AdBannerId, new Color(0, 0, 0, 0));
    }

    private void SetUpMRec()
    {
        MediationSdk.MRecs.Create(AdMRecId, AdViewPosition.CenterLeft);
        SubscribeMRec(true);
    }

    // ---- interstitials ----

    /// <summary>Loads the interstitial unless one is ready, and (re)starts the 5-second readiness check.</summary>
    // The retries' delegates, made once: a game that keeps asking while nothing fills makes no garbage.
    private Action? _checkLoadInters, _checkLoadReward;

    private void CheckLoadInters()
    {
        if (Inters.IsReady(AdInterId)) return;
        CancelInvoke(CheckLoadIntersName);
        InvokeRepeating(CheckLoadIntersName, _checkLoadInters ??= CheckLoadInters, InterCheckPeriod, InterCheckPeriod);
        Inters.Load(AdInterId);
    }

    /// <summary>The capped interstitial request: shows one when the capping gate is open, the remove-ads flag is off and
    /// one is ready, then starts a capping interval. Returns at once and never says whether an ad was shown.</summary>
    public void ShowInter()
    {
        _id = 0;
        _isInterReward = false;
        if (!AdsCapping.IsCanShowInter || AdsEnvironment.IsRemoveAds) return;
        if (!Inters.IsReady(AdInterId)) { CheckLoadInters(); return; }
        Inters.Show(AdInterId, null, null);
        NoteShowRequested(reward: false);
        AdsCapping.Instance.Capping();
        AfInterEligible();
    }

    /// <summary>As <see cref="ShowInter"/>, without the capping gate and without starting a capping interval.</summary>
    public void ShowInterNoCapping()
    {
        _id = 0;
        _isInterReward = false;
        if (AdsEnvironment.IsRemoveAds) return;
        if (!Inters.IsReady(AdInterId)) { CheckLoadInters(); return; }
        Inters.Show(AdInterId, null, null);
        NoteShowRequested(reward: false);
        AfInterEligible();
    }

    /// <summary>The interstitial request with the placement "AppOpenAds"; it neither checks nor starts the capping.
    /// <paramref name="isStart"/> is not used.</summary>
    public void ShowInterOpenAds(bool isStart)
    {
        // A plain interstitial: it must not carry the reward of an earlier fallback request to its close.
        _id = 0;
        _isInterReward = false;
        if (AdsEnvironment.IsRemoveAds) return;
        if (!Inters.IsReady(AdInterId)) { CheckLoadInters(); return; }
        Inters.Show(AdInterId, "AppOpenAds", null);
        NoteShowRequested(reward: false);
        AfInterEligible();
    }

    /// <summary>True when the interstitial unit holds a ready ad.</summary>
    public bool IsInterAvailable() => Inters.IsReady(AdInterId);

    private void OnInterLoaded(string adUnitId, MediationAdInfo info) => AfInterApiCalled();

    private void OnInterLoadFailed(string adUnitId, MediationError error) => CheckLoadInters();

    private void OnInterDisplayed(string adUnitId, MediationAdInfo info)
    {
        GameAnalytic.InterAds();
        CheckLoadInters();
        AfInterDisplayed();
        AdsShowCallback?.Invoke(true);
        AdsInterShowCallback?.Invoke(true);
    }

    private void OnInterDisplayFailed(string adUnitId, MediationError error, MediationAdInfo info)
    {
        AdsLaunch.Current.ShowEnded();
        CheckLoadInters();
        GameAnalytic.InterShowError();
    }

    private void OnInterClicked(string adUnitId, MediationAdInfo info) { }

    private void OnInterHidden(string adUnitId, MediationAdInfo info)
    {
        if (_isInterReward)
        {
            RewardCallback?.Invoke(_id);
            GameAnalytic.InterRewardAds();
        }
        AdsLaunch.Current.ShowEnded();
        GameAnalytic.InterAds();
        CheckLoadInters();
        AdsShowCallback?.Invoke(false);
        AdsInterShowCallback?.Invoke(false);
    }

    // ---- rewarded ----

    /// <summary>
    /// The rewarded request. With a video ready it shows it, and the reward comes through <paramref name="success"/>
    /// (or the last callback given) with <paramref name="id"/>. Without one, an interstitial takes its place
    /// (<see cref="ShowInterReward"/>); with neither, nothing happens and nothing is reported.
    /// </summary>
    public void ShowRewardVideo(int id, Action<int>? success)
    {
        if (!Rewards.IsReady(AdRewardId))
        {
            ShowInterReward(id, success);
            return;
        }
        _id = id;
        if (success != null) RewardCallback = success;
        Rewards.Show(AdRewardId, null, null);
        NoteShowRequested(reward: true);
        AfRewardAdEligible();
    }

    /// <summary>
    /// The interstitial that replaces a rewarded video: ignores the capping gate and the remove-ads flag, starts no
    /// capping interval, and grants the reward when the interstitial closes. With no interstitial ready it does nothing more.
    /// </summary>
    public void ShowInterReward(int id, Action<int>? success)
    {
        _id = id;
        _isInterReward = true;
        if (success != null) RewardCallback = success;
        if (!Inters.IsReady(AdInterId)) return;
        Inters.Show(AdInterId, null, null);
        NoteShowRequested(reward: true);
        AfInterEligible();
    }

    /// <summary>True when the rewarded unit holds a ready video.</summary>
    public bool IsVideoAvailable() => Rewards.IsReady(AdRewardId);

    /// <summary>True when a rewarded request would put an ad on screen now: a video, or the interstitial that stands in for one.</summary>
    public bool IsRewardAvailable() => IsVideoAvailable() || IsInterAvailable();

    /// <summary>
    /// A player is waiting for a rewarded ad: asks the rewarded unit and the interstitial that stands in for it for an
    /// ad now, unless one is loading or ready (a load under way is left to finish). Called every frame of the wait, so
    /// a failed load is followed by a new one at once rather than at the next periodic retry.
    /// </summary>
    public void LoadRewardNow()
    {
        if (IsOff) return;
        if (!Rewards.IsReady(AdRewardId)) Rewards.Load(AdRewardId);
        if (!Inters.IsReady(AdInterId)) Inters.Load(AdInterId);
    }

    /// <summary>Loads the rewarded video unless one is ready, and (re)starts the 6-second retry; run after a failed load only.</summary>
    private void CheckLoadReward()
    {
        if (Rewards.IsReady(AdRewardId)) return;
        CancelInvoke(CheckLoadRewardName);
        InvokeRepeating(CheckLoadRewardName, _checkLoadReward ??= CheckLoadReward, RewardRetryPeriod, RewardRetryPeriod);
        Rewards.Load(AdRewardId);
    }

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo info) => AfRewardApiCalled();

    private void OnRewardedLoadFailed(string adUnitId, MediationError error) => CheckLoadReward();

    private void OnRewardedDisplayed(string adUnitId, MediationAdInfo info)
    {
        GameAnalytic.RewardAds();
        AfRewardAdDisplayed();
        AdsShowCallback?.Invoke(true);
    }

    private void OnRewardedDisplayFailed(string adUnitId, MediationError error, MediationAdInfo info)
    {
        AdsLaunch.Current.ShowEnded();
        RewardFailedCallback?.Invoke(_id);
        Rewards.Load(AdRewardId);
    }

    private void OnRewardReceived(string adUnitId, MediationReward reward, MediationAdInfo info)
    {
        GameAnalytic.WatchAds(_id);
        RewardCallback?.Invoke(_id);
    }

    private void OnRewardedHidden(string adUnitId, MediationAdInfo info)
    {
        AdsLaunch.Current.ShowEnded();
        Rewards.Load(AdRewardId);
        AdsShowCallback?.Invoke(false);
    }

    private void OnRewardedClicked(string adUnitId, MediationAdInfo info) { }

    private void OnRewardedRevenuePaid(string adUnitId, MediationAdInfo info) { }
}
