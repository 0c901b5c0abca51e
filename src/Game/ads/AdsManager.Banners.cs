using Torvane.Packages.Ads;

/// <summary>The ad manager's banner (bottom centre) and medium rectangle (centre left); both are off with the remove-ads flag.</summary>
public partial class AdsManager
{
    /// <summary>This world's banner hold and request; a new world starts with neither.</summary>
    private sealed class BannerState
    {
        public bool Held, Wanted;
    }

    private static readonly WorldLocal<BannerState> Banner = new(() => new BannerState());

    /// <summary>While true the banner stays hidden whatever asks for it (the intro's letterbox and caption hold the screen's bottom).</summary>
    public static bool IsBannerHeld => Banner.Value.Held;

    /// <summary>Shows the banner unless the remove-ads flag is set; while the banner is held it shows when released.</summary>
    public void ShowBanner()
    {
        if (AdsEnvironment.IsRemoveAds) return;
        var banner = Banner.Value;
        banner.Wanted = true;
        if (!banner.Held) MediationSdk.Banners.Show(AdBannerId);
    }

    /// <summary>Hides the banner (it is not destroyed); not gated by the remove-ads flag.</summary>
    public void DestroyBanner()
    {
        Banner.Value.Wanted = false;
        MediationSdk.Banners.Hide(AdBannerId);
    }

    /// <summary>Holds the banner hidden (true) or lets it show again if it was asked for (false).</summary>
    public static void HoldBanner(bool held)
    {
        var banner = Banner.Value;
        banner.Held = held;
        var ads = HasInstance ? Instance : Object.FindFirstObjectByType<AdsManager>();
        if (ads == null) return;
        if (held && MediationSdk.Banners.IsShowing(ads.AdBannerId)) MediationSdk.Banners.Hide(ads.AdBannerId);
        else if (!held && banner.Wanted && !AdsEnvironment.IsRemoveAds) MediationSdk.Banners.Show(ads.AdBannerId);
    }

    /// <summary>Unless the remove-ads flag is set: hides the banner and shows the medium rectangle.</summary>
    public void ShowMRect()
    {
        if (AdsEnvironment.IsRemoveAds) return;
        DestroyBanner();
        MediationSdk.MRecs.Show(AdMRecId);
    }

    /// <summary>Unless the remove-ads flag is set: shows the banner again and hides the medium rectangle.</summary>
    public void HideMRect()
    {
        if (AdsEnvironment.IsRemoveAds) return;
        ShowBanner();
        MediationSdk.MRecs.Hide(AdMRecId);
    }

    private void OnBannerLoaded(string adUnitId, MediationAdInfo info) => Log.Info("Banner ad loaded");
    private void OnBannerLoadFailed(string adUnitId, MediationError error) { }
    private void OnBannerClicked(string adUnitId, MediationAdInfo info) => Log.Info("Banner ad clicked");
    private void OnBannerExpanded(string adUnitId, MediationAdInfo info) { }
    private void OnBannerCollapsed(string adUnitId, MediationAdInfo info) { }

    private void OnMRecLoaded(string adUnitId, MediationAdInfo info) { }
    private void OnMRecLoadFailed(string adUnitId, MediationError error) { }
    private void OnMRecClicked(string adUnitId, MediationAdInfo info) { }
    private void OnMRecRevenuePaid(string adUnitId, MediationAdInfo info) { }
    private void OnMRecExpanded(string adUnitId, MediationAdInfo info) { }
    private void OnMRecCollapsed(string adUnitId, MediationAdInfo info) { }
}
