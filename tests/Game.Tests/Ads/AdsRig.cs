using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;

namespace Torvane.Game.Tests.Ads;

/// <summary>What the standard ads scene carries; every switch has the value most tests want.</summary>
internal sealed record AdsSceneOptions
{
    public bool Services { get; init; } = true;
    public bool Attribution { get; init; } = true;
    public bool Capping { get; init; } = true;
    public int CappingTime { get; init; } = 10;
    public bool CappingIgnore { get; init; }
    public bool CappingRemote { get; init; }
    public bool AdsOff { get; init; }
    public bool AppOpen { get; init; }
    public bool AppOpenOff { get; init; }
    public int AppOpenCapping { get; init; } = 30;
    public bool Backfill { get; init; }
    public bool BackfillOff { get; init; }
    public AdsShowType? Pacing { get; init; }
    public bool LoadingAds { get; init; }
}

/// <summary>The components of a loaded standard ads scene.</summary>
internal sealed class AdsWorld
{
    public AdsManager Ads = null!;
    public AdsCapping? Capping;
    public AdsAppOpenAds? AppOpen;
    public InterBackfill? Backfill;
    public AdsShow? Pacing;
    public UI_LoadingAds? LoadingAds;
}

/// <summary>
/// The ad scenarios' rig with the game's side set: known build settings and a fresh saved record, plus loading a
/// scene of the game's ad components.
/// </summary>
internal sealed class AdsRig : AdSdkRig
{
    public const string InterUnit = "test-inter", RewardUnit = "test-rewarded", BannerUnit = "test-banner", MRecUnit = "test-mrec",
        AppOpenUnit = "test-app-open", BackfillUnit = "test-backfill";

    public AdsRig(AdProfile? profile = null, bool removeAds = false) : base(profile)
    {
        BuildSettings.Use(BuildSettings.Of(MediationKey, AttributionKey, "id123456789"));
        KivSave.KivConfig = new KivConfig { GameData = new GameData(), IsRemoveAds = removeAds };
    }

    /// <summary>Loads a scene made by <paramref name="build"/> at once.</summary>
    public void Load(Action<Scene> build, string name = "test.ads")
    {
        SceneManager.Register(name, build);
        Assert.True(Host.LoadFirstScene(name));
    }

    /// <summary>Loads the standard scene and lets the SDKs start and the first ads load.</summary>
    public AdsWorld LoadStandard(AdsSceneOptions? options = null, double settle = 0.5)
    {
        var o = options ?? new AdsSceneOptions();
        var world = new AdsWorld();
        Load(_ => Build(o, world));
        Step(settle);
        return world;
    }

    /// <summary>Builds the standard scene's objects into the scene being built (or the active one).</summary>
    public static void Build(AdsSceneOptions o, AdsWorld world)
    {
        if (o.Services) new GameObject("Services").AddComponent<ServicesExecute>();
        if (o.Attribution) new GameObject("Attribution").AddComponent<AttributionManager>();
        var go = new GameObject("Ads");
        world.Ads = go.AddComponent<AdsManager>();
        world.Ads.IsOff = o.AdsOff;
        world.Ads.AdInterId = InterUnit;
        world.Ads.AdRewardId = RewardUnit;
        world.Ads.AdBannerId = BannerUnit;
        world.Ads.AdMRecId = MRecUnit;
        if (o.Capping)
        {
            world.Capping = go.AddComponent<AdsCapping>();
            world.Capping.Time = o.CappingTime;
            world.Capping.IsIgnore = o.CappingIgnore;
            world.Capping.IsRemote = o.CappingRemote;
        }
        if (o.AppOpen)
        {
            world.AppOpen = go.AddComponent<AdsAppOpenAds>();
            world.AppOpen.AdUnitId = AppOpenUnit;
            world.AppOpen.CappingTime = o.AppOpenCapping;
            world.AppOpen.IsOff = o.AppOpenOff;
        }
        if (o.Backfill)
        {
            world.Backfill = go.AddComponent<InterBackfill>();
            world.Backfill.AdUnitId = BackfillUnit;
            world.Backfill.IsOff = o.BackfillOff;
        }
        if (o.Pacing is AdsShowType type) { world.Pacing = go.AddComponent<AdsShow>(); world.Pacing.Type = type; }
        if (o.LoadingAds) world.LoadingAds = new GameObject("LoadingAds").AddComponent<UI_LoadingAds>();
    }
}
