using Ovrin;
using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;

namespace Torvane.Game.Tests.Autoplay;

/// <summary>
/// The menu's demo plays with nobody in front of the screen: while it runs no ad is shown (no banner, interstitial or
/// app-open ad, so no impression is billed), and the menu's banner comes back with the player.
/// </summary>
public sealed class AttractAdsTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AttractAdsTests()
    {
        LaunchOptions.AdsProfile = "always";
        _host = new HeadlessHost();
        SceneManager.Register(MenuSceneBuilder.Name, MenuSceneBuilder.Build);
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
    }

    public void Dispose()
    {
        _host.Dispose();
        LaunchOptions.AdsProfile = "real";
    }

    private static int Impressions() => SdkEventLog.Named("ad_impression", SdkEventLog.AnalyticsSdk).Count;

    [Fact]
    public void No_ad_is_shown_during_the_demo_and_the_banner_returns_with_the_menu()
    {
        Assert.True(_host.LoadFirstScene(MenuSceneBuilder.Name));
        _host.StepSeconds(3);
        var banner = AdsManager.Instance.AdBannerId;
        bool bannerOnMenu = MediationSdk.Banners.IsShowing(banner);

        AttractMode.Begin();
        Assert.True(_host.StepUntil(() => SceneManager.ActiveScene?.Name == GameSceneBuilder.Name, 10));
        int before = Impressions();
        // Long enough for the intro, the course's ad zones near the start and an interstitial's capping interval.
        _host.StepSeconds(45);
        Assert.True(AttractMode.IsActive);
        Assert.False(MediationSdk.Banners.IsShowing(banner));
        Assert.False(AdScreen.IsShowing);
        Assert.Equal(before, Impressions());

        AttractMode.End("the test took over");
        Assert.True(_host.StepUntil(() => SceneManager.ActiveScene?.Name == MenuSceneBuilder.Name && !AttractMode.IsActive, 10));
        _host.StepSeconds(1);
        Assert.False(AdsEnvironment.NobodyWatching);
        Assert.Equal(bannerOnMenu, MediationSdk.Banners.IsShowing(banner));
    }
}
