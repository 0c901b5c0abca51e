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
/// A headless host with a seeded ad profile, a manual wall clock, known build settings and a fresh saved record, plus
/// the steps the scenarios share: load a scene of ad components, wait, watch and close full-screen ads, read what
/// analytics and attribution recorded.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const string InterUnit = "test-inter", RewardUnit = "test-rewarded", BannerUnit = "test-banner", MRecUnit = "test-mrec",
        AppOpenUnit = "test-app-open", BackfillUnit = "test-backfill";

    /// <summary>A well-formed mediation key (86 characters) and an attribution key, as the build settings would hold them.</summary>
    public static readonly string MediationKey = "mKEY" + new string('q', 41) + "-_" + new string('7', 39);
    public const string AttributionKey = "aKEYsecretDeveloperKey";

    public readonly HeadlessHost Host = new();
    public readonly LogCapture Logs = new();
    public readonly ManualWallClock Clock;

    public AdsRig(AdProfile? profile = null, bool removeAds = false)
    {
        Clock = new ManualWallClock(new DateTime(2025, 3, 1, 12, 0, 0));
        AdSimulation.Use(profile ?? AdProfile.Always(7));
        BuildSettings.Use(BuildSettings.Of(MediationKey, AttributionKey, "id123456789"));
        KivSave.KivConfig = new KivConfig { GameData = new GameData(), IsRemoveAds = removeAds };
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        WallClock.Set(null);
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

    public void Step(double seconds) => Host.StepSeconds(seconds);
    public void Frames(int n) => Host.StepFrames(n);

    /// <summary>Waits (unscaled time) for the full-screen ad's close control, presses it, and lets the close notifications arrive.</summary>
    public void CloseWhenAllowed()
    {
        Assert.True(AdScreen.IsShowing, "no full-screen ad is showing");
        Assert.True(Host.StepUntil(() => AdScreen.CanClose, 30), "the close control never showed");
        Assert.True(AdScreen.Close());
        Frames(2);
    }

    /// <summary>Lets a rewarded video run to the end of its countdown, then closes it.</summary>
    public void WatchToEndAndClose()
    {
        Assert.True(Host.StepUntil(() => AdScreen.RewardEarned, 60), "the reward was never earned");
        CloseWhenAllowed();
    }

    /// <summary>Names of what analytics (or attribution) recorded, in order.</summary>
    public static List<string> Names(string sdk = SdkEventLog.AnalyticsSdk) => SdkEventLog.ReadAll(sdk).ConvertAll(e => e.Name);

    public static int Count(string name, string sdk = SdkEventLog.AnalyticsSdk) => Names(sdk).Count(n => n == name);

    /// <summary>Revenue events of one ad format.</summary>
    public static List<SdkEvent> Impressions(string format, string name = "ad_impression") =>
        SdkEventLog.Named(name, SdkEventLog.AnalyticsSdk).FindAll(e => (string?)e.Parameter("ad_format")?.Value == format);
}
