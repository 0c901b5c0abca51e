/*
 * Connects the manager's handlers to the mediation SDK's events, one method per ad kind plus one
 * for revenue, each switched by a flag. A manager that wakes while the SDK already runs turns on
 * the rewarded, interstitial and revenue groups at once, and the set-up after the initialised
 * notification turns them on again. Banner and medium rectangle handlers are added only in that
 * set-up, and only without the remove-ads flag. Destruction turns every group off.
 */
using Torvane.Packages.Ads;

/// <summary>
/// The ad manager's subscriptions to the mediation SDK's notifications. The SDK outlives this component (one per
/// scene): every subscription is removed before it is made again, so a second set-up never doubles a handler, and
/// all are removed when the component is destroyed, so a destroyed manager never answers the SDK.
/// </summary>
public partial class AdsManager
{
    private void SubscribeRewarded(bool on)
    {
        var r = Rewards;
        // Removing a handler that is not attached does nothing, so this is valid on the first call
        // too. On a second call the count goes from 1 to 0 and back to 1; at 2, one earned reward
        // would invoke RewardCallback twice. A handler added below needs its removal here.
        r.Loaded -= OnRewardedLoaded; r.LoadFailed -= OnRewardedLoadFailed; r.Displayed -= OnRewardedDisplayed;
        r.Clicked -= OnRewardedClicked; r.RevenuePaid -= OnRewardedRevenuePaid; r.Hidden -= OnRewardedHidden;
        r.DisplayFailed -= OnRewardedDisplayFailed; r.RewardReceived -= OnRewardReceived;
        if (!on) return;
        r.Loaded += OnRewardedLoaded; r.LoadFailed += OnRewardedLoadFailed; r.Displayed += OnRewardedDisplayed;
        r.Clicked += OnRewardedClicked; r.RevenuePaid += OnRewardedRevenuePaid; r.Hidden += OnRewardedHidden;
        r.DisplayFailed += OnRewardedDisplayFailed; r.RewardReceived += OnRewardReceived;
    }

    private void SubscribeInterstitial(bool on)
    {
        var i = Inters;
        // The Hidden and DisplayFailed handlers also clear the launch's in-flight request.
        i.Loaded -= OnInterLoaded; i.LoadFailed -= OnInterLoadFailed; i.Displayed -= OnInterDisplayed;
        i.Clicked -= OnInterClicked; i.Hidden -= OnInterHidden; i.DisplayFailed -= OnInterDisplayFailed;
        if (!on) return;
        i.Loaded += OnInterLoaded; i.LoadFailed += OnInterLoadFailed; i.Displayed += OnInterDisplayed;
        i.Clicked += OnInterClicked; i.Hidden += OnInterHidden; i.DisplayFailed += OnInterDisplayFailed;
    }

    private void SubscribeBanner(bool on)
    {
        var b = MediationSdk.Banners;
        b.Loaded -= OnBannerLoaded; b.LoadFailed -= OnBannerLoadFailed; b.Clicked -= OnBannerClicked;
        b.Expanded -= OnBannerExpanded; b.Collapsed -= OnBannerCollapsed;
        if (!on) return;
        b.Loaded += OnBannerLoaded; b.LoadFailed += OnBannerLoadFailed; b.Clicked += OnBannerClicked;
        b.Expanded += OnBannerExpanded; b.Collapsed += OnBannerCollapsed;
    }

    private void SubscribeMRec(bool on)
    {
        var m = MediationSdk.MRecs;
        m.Loaded -= OnMRecLoaded; m.LoadFailed -= OnMRecLoadFailed; m.Clicked -= OnMRecClicked;
        m.RevenuePaid -= OnMRecRevenuePaid; m.Expanded -= OnMRecExpanded; m.Collapsed -= OnMRecCollapsed;
        if (!on) return;
        m.Loaded += OnMRecLoaded; m.LoadFailed += OnMRecLoadFailed; m.Clicked += OnMRecClicked;
        m.RevenuePaid += OnMRecRevenuePaid; m.Expanded += OnMRecExpanded; m.Collapsed += OnMRecCollapsed;
    }

    /// <summary>
    /// Separate from the groups above because one handler serves all four ad kinds, and it is
    /// attached even when the remove-ads flag skips the banner and medium rectangle set-up.
    /// </summary>
    private void SubscribeRevenue(bool on)
    {
        Inters.RevenuePaid -= OnAdRevenuePaidEvent;
        Rewards.RevenuePaid -= OnAdRevenuePaidEvent;
        MediationSdk.Banners.RevenuePaid -= OnAdRevenuePaidEvent;
        MediationSdk.MRecs.RevenuePaid -= OnAdRevenuePaidEvent;
        if (!on) return;
        Inters.RevenuePaid += OnAdRevenuePaidEvent;
        Rewards.RevenuePaid += OnAdRevenuePaidEvent;
        MediationSdk.Banners.RevenuePaid += OnAdRevenuePaidEvent;
        MediationSdk.MRecs.RevenuePaid += OnAdRevenuePaidEvent;
    }

    protected override void OnDestroy()
    {
        // Left attached, this handler would let a later initialised notification subscribe the
        // destroyed manager again.
        MediationSdk.Initialized -= OnSdkInitialized;
        SubscribeRewarded(false);
        SubscribeInterstitial(false);
        SubscribeBanner(false);
        SubscribeMRec(false);
        SubscribeRevenue(false);
    }
}
