using Ovrin;
using Torvane.Game.Tests.Ads;
using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Scenes;

/// <summary>
/// Each scene's own pools, ad and services objects across scene loads, while the ad SDKs stay one per game: what
/// belongs to the launch (the session count, the start ad, a loaded ad, the banner, an ad on screen and its reward)
/// carries on from scene to scene exactly once, and what belongs to a scene (spawned instances, pools) goes with it.
/// </summary>
public sealed class SceneServicesTests : IDisposable
{
    /// <summary>Two scenes with nothing but the services every scene builds.</summary>
    private const string SceneA = "test.services.a", SceneB = "test.services.b";

    private AdsRig? _rig;

    private AdsRig Rig => _rig ?? throw new InvalidOperationException("call Start first");

    public void Dispose() => _rig?.Dispose();

    private AdsRig Start(AdProfile? profile = null)
    {
        _rig = new AdsRig(profile);
        SceneManager.Register(SceneA, GameServicesBuilder.Build);
        SceneManager.Register(SceneB, GameServicesBuilder.Build);
        SceneManager.Register(SplashSceneBuilder.Name, SplashSceneBuilder.Build);
        SceneManager.Register(MenuSceneBuilder.Name, MenuSceneBuilder.Build);
        SceneManager.Register(LoadingSceneBuilder.Name, LoadingSceneBuilder.Build);
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        return _rig;
    }

    /// <summary>
    /// Loads a scene the way a button does: asked for inside a frame (after <paramref name="first"/>, in the same
    /// frame), it replaces the scene at that frame's end.
    /// </summary>
    private void LoadFromAFrame(string name, Action? first = null)
    {
        Rig.Host.BeforeFrame += Ask;
        Rig.Frames(1);
        Rig.Host.BeforeFrame -= Ask;
        Assert.Equal(name, SceneManager.ActiveScene!.Name);

        void Ask(InputState _)
        {
            first?.Invoke();
            SceneManager.LoadScene(name);
        }
    }

    /// <summary>Steps until <paramref name="scene"/> is active, closing every full-screen ad that comes up on the way.</summary>
    private void RunUntil(string scene, double seconds = 20)
    {
        double end = Time.UnscaledNowPrecise + seconds;
        while (SceneManager.ActiveScene!.Name != scene)
        {
            Assert.True(Time.UnscaledNowPrecise < end, $"'{scene}' never loaded (still on '{SceneManager.ActiveScene.Name}')");
            if (AdScreen.IsShowing) Rig.CloseWhenAllowed();
            else Rig.Frames(1);
        }
    }

    private int LogCount(string prefix) => Rig.Logs.Lines.Count(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));

    [Theory]
    // "open_session" stored before this launch; whether the start ad shows (from the second launch on)
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void Once_per_launch_work_happens_once_however_many_scenes_load(int sessionsBefore, bool startAdShows)
    {
        Start();
        if (sessionsBefore > 0) PlayerPrefs.SetInt(AdsAppOpenAds.SessionKey, sessionsBefore);
        Assert.True(Rig.Host.LoadFirstScene(SplashSceneBuilder.Name));
        RunUntil(MenuSceneBuilder.Name);
        LoadFromAFrame(LoadingSceneBuilder.Name);
        RunUntil(GameSceneBuilder.Name);
        foreach (var next in new[] { MenuSceneBuilder.Name, GameSceneBuilder.Name, MenuSceneBuilder.Name })
        {
            LoadFromAFrame(next);
            Rig.Step(0.5);
        }
        Assert.False(AdScreen.IsShowing);

        Assert.Equal(sessionsBefore + 1, PlayerPrefs.GetInt(AdsAppOpenAds.SessionKey));
        Assert.Equal(1, AdsRig.Count("launch", SdkEventLog.AttributionSdk));
        Assert.Equal(startAdShows ? 1 : 0, LogCount("Showing app open ad."));
        // The splash asked for the start ad (and, when it showed, for the next one as it opened and as it closed); the
        // scenes after asked for none but passed the loaded one on, so the last scene's foreground path can show it.
        Assert.Equal(startAdShows ? 3 : 1, LogCount("App open ad loaded with response"));
        Assert.True(AdsAppOpenAds.Instance.IsAdAvailable, "the loaded app-open ad did not reach the last scene");
        // The backfill interstitial was loaded once and handed on too.
        Assert.Equal(1, LogCount("Loading interstitial ad."));
        Assert.True(InterBackfill.Instance.HasAd);
        // The banner is the SDK's: made once, shown all along, paid for once.
        Assert.True(MediationSdk.Banners.IsShowing(GameServicesBuilder.BannerUnit));
        Assert.Single(AdsRig.Impressions("BANNER"));
        Assert.Empty(Rig.Logs.Errors);
    }

    public static TheoryData<string, bool> RewardsInFlight => new()
    {
        { "a rewarded video", true },
        { "the interstitial standing in for a video", false },
    };

    [Theory]
    [MemberData(nameof(RewardsInFlight))]
    public void A_reward_in_flight_over_a_scene_load_is_granted_once(string what, bool videoFills)
    {
        var profile = AdProfile.Always(4);
        if (!videoFills) profile = profile with { Rewarded = new AdFormatBehaviour(0, 0, 0, 0, 0, 15) };
        Start(profile);
        Rig.Load(GameServicesBuilder.Build, SceneA);
        Rig.Step(0.5);
        var first = AdsManager.Instance;
        var granted = new List<int>();
        LoadFromAFrame(SceneB, () => first.ShowRewardVideo(AdsRewardID.CheckPoint, granted.Add));
        Assert.True(AdScreen.IsShowing, $"{what} did not come up");
        Assert.False(first, "the first scene's ad manager outlived its scene");
        if (videoFills) Rig.WatchToEndAndClose();
        else Rig.CloseWhenAllowed();
        Rig.Step(0.5);

        Assert.Equal(new[] { AdsRewardID.CheckPoint }, granted);
        Assert.Equal(videoFills ? 1 : 0, AdsRig.Count("WatchAds"));
        Assert.Equal(videoFills ? 0 : 1, AdsRig.Count("i_inter_reward"));
        Assert.False(AdsLaunch.Current.FullScreenInFlight);

        // The next scene's own plain interstitial grants nothing.
        AdsManager.Instance.ShowInterNoCapping();
        Rig.CloseWhenAllowed();
        Rig.Step(0.5);
        Assert.Single(granted);
        Assert.Empty(Rig.Logs.Errors);
    }

    [Fact]
    public void An_interstitial_asked_for_as_the_scene_changes_is_reported_in_full_and_guards_the_next_scene_s_app_open_ads()
    {
        Start();
        Rig.Load(GameServicesBuilder.Build, SceneA);
        Rig.Step(0.5);
        int interEvents = AdsRig.Count("i_inter");

        // An interstitial, and a new scene before the SDK's next notifications (an asynchronous load activates at
        // the start of a frame, before the frame's updates deliver them).
        AdsManager.Instance.ShowInterNoCapping();
        SceneManager.LoadScene(SceneB); // outside a frame: at once
        Rig.Step(0.2);
        Assert.True(AdScreen.IsShowing);
        Rig.CloseWhenAllowed();

        Assert.Equal(interEvents + 2, AdsRig.Count("i_inter")); // at display and at close
        Assert.Single(AdsRig.Impressions("INTER"));
        Assert.Equal(1, AdsRig.Count("af_inters_displayed", SdkEventLog.AttributionSdk));
        Assert.True(AdsAppOpenAds.Instance.IsMediationGuardUp, "an app-open ad could follow the interstitial at once");
        Rig.Step(AdsAppOpenAds.MediationGuardDelay + 0.1);
        Assert.False(AdsAppOpenAds.Instance.IsMediationGuardUp);
        Assert.Empty(Rig.Logs.Errors);
    }

    [Fact]
    public void A_banner_held_hidden_stays_hidden_through_the_next_scene_s_set_up_and_shows_when_released()
    {
        Start();
        Rig.Load(GameServicesBuilder.Build, SceneA);
        Rig.Step(0.5);
        Assert.True(MediationSdk.Banners.IsShowing(GameServicesBuilder.BannerUnit));
        AdsManager.HoldBanner(true); // the menu's demo starts: it loads the course with the banner held

        LoadFromAFrame(SceneB);
        Rig.Step(0.5); // the new manager's set-up has asked for the banner
        Assert.False(MediationSdk.Banners.IsShowing(GameServicesBuilder.BannerUnit), "the next scene's set-up showed a held banner");

        AdsManager.HoldBanner(false);
        Assert.True(MediationSdk.Banners.IsShowing(GameServicesBuilder.BannerUnit));
        Assert.Single(AdsRig.Impressions("BANNER"));
    }

    [Fact]
    public void An_app_open_ad_s_capping_runs_on_in_the_next_scene_whose_component_shows_the_ad_handed_on_after_it()
    {
        Start();
        PlayerPrefs.SetInt(AdsAppOpenAds.SessionKey, 2);
        Rig.Load(GameServicesBuilder.Build, SceneA);
        Assert.True(Rig.Host.StepUntil(() => AdScreen.IsShowing && AdScreen.Format == "APP OPEN", 5), "the start ad never showed");
        Rig.CloseWhenAllowed();
        Rig.Step(0.5);

        LoadFromAFrame(SceneB);
        Rig.Step(0.5);
        var appOpen = AdsAppOpenAds.Instance;
        Assert.True(appOpen.IsCapping, "the capping interval stopped with the scene that started it");
        Assert.True(appOpen.IsAdAvailable, "the ad loaded in the scene before did not reach this one");
        LeaveAndReturn();
        Rig.Step(2);
        Assert.False(AdScreen.IsShowing);

        Rig.Step(GameServicesBuilder.AppOpenCappingSeconds);
        Assert.False(appOpen.IsCapping);
        LeaveAndReturn();
        Rig.Step(AdsAppOpenAds.ForegroundDelay + 0.1);
        Assert.True(AdScreen.IsShowing && AdScreen.Format == "APP OPEN");
        Assert.Equal(3, PlayerPrefs.GetInt(AdsAppOpenAds.SessionKey));
    }

    [Fact]
    public void Nothing_keeps_a_gone_scene_s_ad_and_services_objects_alive_while_their_ads_live_on()
    {
        Start();
        Rig.Load(GameServicesBuilder.Build, SceneA);
        Rig.Step(1); // the backfill and app-open ads have loaded and are held
        var gone = WeakRefsToTheSceneServices();

        LoadFromAFrame(SceneB);
        Rig.Step(1);
        LoadFromAFrame(SceneA);
        Rig.Step(1);
        Assert.True(InterBackfill.Instance.HasAd, "the backfill ad was not handed on");
        Assert.True(AdsAppOpenAds.Instance.IsAdAvailable, "the app-open ad was not handed on");
        // The look-ups of the game's next uses; until then each one's cache still names the object it found last.
        WeakRefsToTheSceneServices();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = gone.Where(w => w.Ref.IsAlive).Select(w => w.What).ToList();
        Assert.Empty(alive);
    }

    /// <summary>Weak references to the current scene's objects (made here, so no local of the test keeps them).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(string What, WeakReference Ref)> WeakRefsToTheSceneServices() =>
    [
        ("ad manager", new WeakReference(AdsManager.Instance)),
        ("app-open ads", new WeakReference(AdsAppOpenAds.Instance)),
        ("backfill", new WeakReference(InterBackfill.Instance)),
        ("services start-up", new WeakReference(ServicesExecute.Instance)),
        ("sound manager", new WeakReference(SoundManager.Instance)),
        ("effects pool", new WeakReference(PoolManager.Get(PoolUtils.POOL_KEY))),
    ];

    private static void LeaveAndReturn()
    {
        Application.SetFocus(false);
        Application.SetFocus(true);
    }

    [Fact]
    public void A_spawned_instance_goes_with_its_scene_and_a_spawn_after_the_load_comes_from_the_new_scene_s_pool()
    {
        Start();
        Rig.Load(GameServicesBuilder.Build, SceneA);
        Rig.Frames(1);
        var firstPool = PoolManager.Get(PoolUtils.POOL_KEY);
        var burst = PoolUtils.Spawn(GamePools.CheckPointTemplate, Vector3.Zero, Quaternion.Identity);
        var source = PoolUtils.SpawnSound<AudioSource>(GamePools.SoundTemplate, Vector3.Zero, Quaternion.Identity)!;
        PoolUtils.DespawnSound(source.Transform, 2f); // still pending when the scene goes
        PoolUtils.AddTemp(burst);

        LoadFromAFrame(SceneB);
        Assert.False(burst, "a spawned instance outlived its scene");
        Assert.False(source, "a pooled sound source outlived its scene");
        Assert.False(firstPool, "the pool outlived its scene");

        var pool = PoolManager.Get(PoolUtils.POOL_KEY);
        Assert.Same(SceneManager.ActiveScene, pool.GameObject.Scene);
        var next = PoolUtils.Spawn(GamePools.CheckPointTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.True(pool.IsSpawned(next));
        Assert.Same(SceneManager.ActiveScene, next.GameObject.Scene);
        Assert.Same(SceneManager.ActiveScene, PoolManager.Get(PoolUtils.POOL_SOUND_KEY).GameObject.Scene);

        PoolUtils.ClearTemp(); // lists an instance of the scene before: skipped, not an error
        Rig.Step(3);
        Assert.True(pool.IsSpawned(next));
        Assert.Empty(Rig.Logs.Errors);
    }
}
