using Torvane.Packages.Ads;

/// <summary>
/// What the ad components of one launch hand on from scene to scene. Each scene builds its own ad manager, app-open
/// and backfill components, and they go with it; the ad SDKs stay one per game. So what belongs to the launch, not
/// to a scene, is kept here: whether the launch's session was counted and its start ad asked for, the full-screen
/// request the mediation SDK has on screen (its reward goes to whichever manager is alive when it is earned), and
/// loaded ads of the second network whose component went with its scene before it could show them.
/// </summary>
public sealed class AdsLaunch
{
    private static readonly WorldLocal<AdsLaunch> State = new(() => new AdsLaunch());

    /// <summary>The state of the current launch (one per engine world).</summary>
    public static AdsLaunch Current => State.Value;

    /// <summary>True once the launch's first app-open component counted the session and asked for the start ad.</summary>
    public bool AppOpenStarted { get; internal set; }

    /// <summary>Game time (seconds, <see cref="Time.NowPrecise"/>) at which the capping interval of the last app-open ad ends.</summary>
    public double AppOpenCappingEnds { get; internal set; } = double.NegativeInfinity;

    /// <summary>True from a manager's show request to the mediated ad's close (or failure to display).</summary>
    public bool FullScreenInFlight { get; private set; }

    /// <summary>Reward id of the request in flight (0 for a plain interstitial).</summary>
    public int InFlightRewardId { get; private set; }

    /// <summary>True when the interstitial in flight stands in for a rewarded video and grants its reward at its close.</summary>
    public bool InFlightIsInterReward { get; private set; }

    /// <summary>The reward callback of the request in flight.</summary>
    public Action<int>? InFlightCallback { get; private set; }

    /// <summary>A loaded app-open ad whose component went with its scene, with the moment (local wall clock) it stops being usable.</summary>
    internal (DirectAppOpenAd Ad, DateTime Expires)? ParkedAppOpen;

    /// <summary>A loaded backfill interstitial whose component went with its scene.</summary>
    internal DirectInterstitialAd? ParkedBackfill;

    /// <summary>Notes the full-screen request a manager has just handed to the mediation SDK.</summary>
    internal void ShowRequested(int rewardId, bool isInterReward, Action<int>? callback)
    {
        FullScreenInFlight = true;
        InFlightRewardId = rewardId;
        InFlightIsInterReward = isInterReward;
        InFlightCallback = callback;
    }

    /// <summary>The mediated ad in flight closed or failed to display: nothing is in flight any more.</summary>
    internal void ShowEnded()
    {
        FullScreenInFlight = false;
        InFlightIsInterReward = false;
        InFlightCallback = null;
    }

    /// <summary>Takes the parked app-open ad if it can still be shown; one that cannot is released through the network.</summary>
    internal (DirectAppOpenAd Ad, DateTime Expires)? TakeAppOpen()
    {
        var parked = ParkedAppOpen;
        ParkedAppOpen = null;
        if (parked is not { } p) return null;
        if (p.Ad.CanShowAd() && WallClock.Now < p.Expires) return p;
        p.Ad.Destroy();
        return null;
    }

    /// <summary>Parks a loaded app-open ad for the next scene's component; an ad already parked is kept and this one released.</summary>
    internal void ParkAppOpen(DirectAppOpenAd ad, DateTime expires)
    {
        if (ParkedAppOpen is { } held && held.Ad.CanShowAd() && !ReferenceEquals(held.Ad, ad)) { ad.Destroy(); return; }
        ParkedAppOpen = (ad, expires);
    }

    /// <summary>Takes the parked backfill interstitial if it can still be shown; one that cannot is released.</summary>
    internal DirectInterstitialAd? TakeBackfill()
    {
        var parked = ParkedBackfill;
        ParkedBackfill = null;
        if (parked == null) return null;
        if (parked.CanShowAd()) return parked;
        parked.Destroy();
        return null;
    }

    /// <summary>Parks a loaded backfill interstitial for the next scene's component; one already parked is kept and this one released.</summary>
    internal void ParkBackfill(DirectInterstitialAd ad)
    {
        if (ParkedBackfill is { } held && held.CanShowAd() && !ReferenceEquals(held, ad)) { ad.Destroy(); return; }
        ParkedBackfill = ad;
    }
}

/// <summary>
/// The handlers a component put on one ad of the second network, removable together: a component that goes with its
/// scene takes them off, so the ad (parked for the next scene, or still on screen) keeps no reference to it.
/// </summary>
internal sealed class DirectAdHandlers
{
    private readonly DirectFullScreenAd _ad;
    private readonly Action<DirectAdValue> _paid;
    private readonly Action _impression, _clicked, _opened, _closed;
    private readonly Action<DirectAdError> _failed;

    /// <summary>Puts the six handlers on <paramref name="ad"/>.</summary>
    public DirectAdHandlers(DirectFullScreenAd ad, Action<DirectAdValue> paid, Action impression, Action clicked, Action opened, Action closed, Action<DirectAdError> failed)
    {
        _ad = ad;
        _paid = paid; _impression = impression; _clicked = clicked; _opened = opened; _closed = closed; _failed = failed;
        ad.Paid += paid;
        ad.ImpressionRecorded += impression;
        ad.Clicked += clicked;
        ad.FullScreenContentOpened += opened;
        ad.FullScreenContentClosed += closed;
        ad.FullScreenContentFailed += failed;
    }

    /// <summary>The ad the handlers are on.</summary>
    public DirectFullScreenAd Ad => _ad;

    /// <summary>Takes every handler off the ad.</summary>
    public void Detach()
    {
        _ad.Paid -= _paid;
        _ad.ImpressionRecorded -= _impression;
        _ad.Clicked -= _clicked;
        _ad.FullScreenContentOpened -= _opened;
        _ad.FullScreenContentClosed -= _closed;
        _ad.FullScreenContentFailed -= _failed;
    }
}
