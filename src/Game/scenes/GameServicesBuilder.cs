using Ovrin;

/// <summary>
/// The objects that live for the whole run, in the engine's persistent scene: the pools, the services start-up and
/// attribution, the ad manager, the backfill interstitial and the app-open ads. The splash scene brings them in at
/// launch; every other scene builder asks for them too, so a scene started on its own (a test, "--scene GameScene")
/// still has sound and ads. They are made once per process. The sound manager is not among them: each scene gets
/// its own here, with an empty music list, and its music goes with the scene.
/// </summary>
public static class GameServicesBuilder
{
    /// <summary>Name of the persistent object that carries the services and the ad components.</summary>
    public const string ServicesName = "Game Services";

    /// <summary>Ad unit ids of this build: rewarded, interstitial, banner, medium rectangle, app-open, backfill.</summary>
    public const string RewardUnit = "torvane-rewarded", InterUnit = "torvane-inter", BannerUnit = "torvane-banner",
        MRecUnit = "torvane-mrec", AppOpenUnit = "torvane-app-open", BackfillUnit = "torvane-backfill";

    /// <summary>Seconds an app-open ad keeps the next one away.</summary>
    public const int AppOpenCappingSeconds = 30;

    /// <summary>True when the persistent services already exist.</summary>
    public static bool Exists => SceneManager.PersistentScene.RootObjects.Any(go => go && go.Name == ServicesName);

    /// <summary>
    /// Adds the scene's own sound manager, and the persistent objects unless they exist. Those are built in
    /// <paramref name="scene"/> with every field set and only then moved to the persistent scene, where they wake at
    /// once, before the objects of the scene being built.
    /// </summary>
    public static void Ensure(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameAudio.AddSoundManager(scene);
        if (Exists) return;

        var (effects, sounds) = GamePools.Create(scene);

        var services = new GameObject(ServicesName, scene);
        services.AddComponent<SettingsApplier>();
        services.AddComponent<ServicesExecute>();
        services.AddComponent<AttributionManager>();
        var ads = services.AddComponent<AdsManager>();
        ads.AdRewardId = RewardUnit;
        ads.AdInterId = InterUnit;
        ads.AdBannerId = BannerUnit;
        ads.AdMRecId = MRecUnit;
        services.AddComponent<InterBackfill>().AdUnitId = BackfillUnit;
        var appOpen = services.AddComponent<AdsAppOpenAds>();
        appOpen.AdUnitId = AppOpenUnit;
        appOpen.CappingTime = AppOpenCappingSeconds;
        // Reminders are scheduled again at every start. The sign-in facade is there for code that wants it; the game
        // itself never signs in.
        services.AddComponent<AndroidNotificationCustom>();
        services.AddComponent<Ovrin.GPSManager>();
        UI_SaveNotice.Create();

        // Pools first: the ads reach them as soon as they wake.
        Object.DontDestroyOnLoad(effects.GameObject);
        Object.DontDestroyOnLoad(sounds.GameObject);
        Object.DontDestroyOnLoad(services);
    }
}
