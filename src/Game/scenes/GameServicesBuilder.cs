using Ovrin;

/// <summary>
/// What every scene of the game builds for itself, so it goes with the scene: the sound manager (with an empty music
/// list), the pools, and one object with the services start-up, attribution, the ad manager, the backfill
/// interstitial, the app-open ads, the reminders and the sign-in facade. No object of these outlives its scene: a
/// load destroys them, and the singleton look-ups find the next scene's. The SDKs behind them stay one per game, and
/// what must happen once per launch (counting the session, the start ad, the SDKs' own start) happens once
/// (see <see cref="AdsLaunch"/>). A scene started on its own (a test, "--scene GameScene") has them all the same.
/// </summary>
public static class GameServicesBuilder
{
    /// <summary>Name of the scene's object that carries the services and the ad components.</summary>
    public const string ServicesName = "Game Services";

    /// <summary>Name of the launch's object, in the persistent scene, that applies the stored desktop settings.</summary>
    public const string SettingsName = "(settings) applier";

    /// <summary>Ad unit ids of this build: rewarded, interstitial, banner, medium rectangle, app-open, backfill.</summary>
    public const string RewardUnit = "torvane-rewarded", InterUnit = "torvane-inter", BannerUnit = "torvane-banner",
        MRecUnit = "torvane-mrec", AppOpenUnit = "torvane-app-open", BackfillUnit = "torvane-backfill";

    /// <summary>Seconds an app-open ad keeps the next one away.</summary>
    public const int AppOpenCappingSeconds = 30;

    /// <summary>
    /// Adds the scene's sound manager, pools and services object to <paramref name="scene"/>, first among its roots, so
    /// they wake before the scene's other objects (the pools before the ads and the sound manager, which spawn from
    /// them). Also makes the launch's settings applier and save notice, once.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        EnsureLaunchObjects();
        GamePools.Create(scene);
        GameAudio.AddSoundManager(scene);

        var services = new GameObject(ServicesName, scene);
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
        // Reminders are scheduled again at every scene start. The sign-in facade is there for code that wants it; the
        // game itself never signs in.
        services.AddComponent<AndroidNotificationCustom>();
        services.AddComponent<Ovrin.GPSManager>();
    }

    /// <summary>
    /// The two objects of the launch rather than of a scene, in the persistent scene: the settings applier (F11 and the
    /// window settings must work over a full-screen ad, while only the persistent scene runs) and the notice shown while
    /// saving fails. Neither is a game object the scenes look up.
    /// </summary>
    private static void EnsureLaunchObjects()
    {
        if (SceneManager.PersistentScene.RootObjects.Any(go => go && go.Name == SettingsName)) return;
        var settings = new GameObject(SettingsName, SceneManager.PersistentScene);
        settings.AddComponent<SettingsApplier>();
        UI_SaveNotice.Create();
    }
}
