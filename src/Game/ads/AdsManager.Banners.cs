using Torvane.Packages.Ads;

/// <summary>The ad manager's banner (bottom centre) and medium rectangle (centre left); both are off with the remove-ads flag.</summary>
public partial class AdsManager
{
    /// <summary>Shows the banner unless the remove-ads flag is set.</summary>
    public void ShowBanner()
    {
        if (AdsEnvironment.IsRemoveAds) return;
        MediationSdk.Banners.Show(AdBannerId);
    }

    /// <summary>Hides the banner (it is not destroyed); not gated by the remove-ads flag.</summary>
    public void DestroyBanner() => MediationSdk.Banners.Hide(AdBannerId);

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
