/*
 * Drives the mediated ad manager against a simulated ad SDK and checks what reaches the screen,
 * the event log and the callbacks. A test loads a scene through the rig, which builds the ad
 * components and steps time so that the SDKs can start and the first ads load; it then asks for
 * ads, steps or closes them, and asserts. Much of the outcome is read from statics such as
 * AdScreen, MediationSdk, AdsCapping and SdkEventLog, so only one rig may be live at a time. A
 * test that needs another ad profile or the remove-ads flag calls Restart before loading its
 * scene.
 */
using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;

namespace Torvane.Game.Tests.Ads;

/// <summary>The mediated ad manager: the capping gate, the remove-ads flag, rewarded videos and their fallback, the banner and MREC.</summary>
public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case begins with its
    /// own default rig, which Restart may replace.
    /// </summary>
    private AdsRig _rig = new();

    /// <summary>
    /// Disposes the rig in use at the end; Restart has already disposed any earlier one.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Swaps the rig for one with another profile or remove-ads flag. Both are fixed in the rig's
    /// constructor, so this comes before LoadStandard; a world loaded earlier belongs to the
    /// disposed rig.
    /// </summary>
    private void Restart(AdProfile? profile = null, bool removeAds = false)
    {
        // The old rig goes first: its successor's constructor sets static build settings and the
        // static saved record, and a later Dispose could disturb them.
        _rig.Dispose();
        _rig = new AdsRig(profile, removeAds);
    }

    /// <summary>No rewarded video ever fills; interstitials always do.</summary>
    private static AdProfile NoVideos => AdProfile.Always(11) with { Rewarded = new AdFormatBehaviour(0, 0, 0, 0, 0, 15) };

    /// <summary>
    /// An interstitial is ready from the start here, so the first refusal can only come from the
    /// gate, which the capping component opens when it starts.
    /// </summary>
    [Fact]
    public void The_gate_is_closed_until_a_capping_component_starts()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { Capping = false });
        Assert.True(world.Ads.IsInterAvailable());
        world.Ads.ShowInter();
        _rig.Frames(2);
        Assert.False(AdScreen.IsShowing);

        // Time is set before the next frame, so the component starts with it; one frame is enough
        // to open the gate.
        new GameObject("Capping").AddComponent<AdsCapping>().Time = 10;
        _rig.Frames(1);
        world.Ads.ShowInter();
        Assert.True(AdScreen.IsShowing);
    }

    /// <summary>
    /// The second request comes about 2 s of game time after the first, well inside the 10 s
    /// capping, so it is refused (1 shown) unless IsIgnore is set (2 shown).
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Two_requests_less_than_the_capping_time_apart_show_one_interstitial_unless_the_capping_is_ignored(bool ignore, int shown)
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { CappingTime = 10, CappingIgnore = ignore });
        int count = 0;
        for (int i = 0; i < 2; i++)
        {
            world.Ads.ShowInter();
            // Only a shown ad is counted and closed; a refused request leaves nothing on screen to
            // close.
            if (AdScreen.IsShowing) { count++; _rig.CloseWhenAllowed(); }
            _rig.Step(2); // game time; the ad's own seconds did not count
        }
        Assert.Equal(shown, count);
    }

    /// <summary>
    /// Checks both sides of the 10 s limit: at 9.9 s the gate is closed and a request shows
    /// nothing, and 0.2 s later it is open.
    /// </summary>
    [Fact]
    public void The_gate_opens_again_after_the_capping_time_of_game_time_not_counting_the_ad_on_screen()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { CappingTime = 10 });
        var shownAt = Time.NowPrecise;
        world.Ads.ShowInter();
        _rig.CloseWhenAllowed();
        Assert.False(AdsCapping.IsCanShowInter);
        // Game time already spent while closing the ad is subtracted, so the total since the
        // request is 9.9 s however many frames the close took.
        _rig.Step(9.9 - (Time.NowPrecise - shownAt));
        Assert.False(AdsCapping.IsCanShowInter);
        world.Ads.ShowInter();
        Assert.False(AdScreen.IsShowing);
        _rig.Step(0.2);
        Assert.True(AdsCapping.IsCanShowInter);
        world.Ads.ShowInter();
        Assert.True(AdScreen.IsShowing);
    }

    /// <summary>
    /// One i_inter is counted after the display and a second after the close, so a single
    /// interstitial accounts for two events.
    /// </summary>
    [Fact]
    public void Every_interstitial_sends_i_inter_twice_at_display_and_at_close()
    {
        var world = _rig.LoadStandard();
        Assert.True(ServicesExecute.isServicesInitialized);
        world.Ads.ShowInter();
        _rig.Frames(2);
        Assert.Equal(1, AdsRig.Count("i_inter"));
        _rig.CloseWhenAllowed();
        Assert.Equal(2, AdsRig.Count("i_inter"));
        // Distinct keeps the first occurrence of each name, so this checks the order in which the
        // events first appear and tolerates repeats.
        Assert.Equal(new[] { "af_inters_api_called", "af_inters_ad_eligible", "af_inters_displayed" },
            AdsRig.Names(SdkEventLog.AttributionSdk).Where(n => n.StartsWith("af_inters", StringComparison.Ordinal)).Distinct());
    }

    /// <summary>
    /// The entry points that ask for an interstitial, each under a name that serves as the
    /// assertion's failure message.
    /// </summary>
    public static TheoryData<string, Action<AdsManager>> InterstitialRequests => new()
    {
        { "ShowInter", a => a.ShowInter() },
        { "ShowInterNoCapping", a => a.ShowInterNoCapping() },
        { "ShowInterOpenAds", a => a.ShowInterOpenAds(true) },
    };

    [Theory]
    [MemberData(nameof(InterstitialRequests))]
    public void With_ads_removed_no_interstitial_request_shows_anything(string request, Action<AdsManager> ask)
    {
        // The flag is in the saved record before the manager exists, so the manager meets it from
        // its first frame.
        Restart(removeAds: true);
        var world = _rig.LoadStandard();
        ask(world.Ads);
        _rig.Frames(2);
        Assert.False(AdScreen.IsShowing, request);
        Assert.Equal(0, AdsRig.Count("i_inter"));
    }

    [Fact]
    public void With_ads_removed_there_is_no_banner_or_mrec_but_rewarded_videos_still_play_and_grant()
    {
        Restart(removeAds: true);
        var world = _rig.LoadStandard();
        world.Ads.ShowBanner();
        world.Ads.ShowMRect();
        _rig.Frames(2);
        Assert.False(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit));
        Assert.False(MediationSdk.MRecs.IsShowing(AdsRig.MRecUnit));
        // An empty impression list also rules out a banner that appeared briefly and was hidden
        // before the checks above.
        Assert.Empty(AdsRig.Impressions("BANNER"));

        int granted = 0;
        world.Ads.ShowRewardVideo(AdsRewardID.CheckPoint, id => granted = id);
        Assert.Equal("REWARDED", AdScreen.Format);
        _rig.WatchToEndAndClose();
        Assert.Equal(AdsRewardID.CheckPoint, granted);
    }

    /// <summary>
    /// The fallback ignores both the capping gate and the remove-ads flag, because the player asked
    /// for the reward; its callback waits for the close.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_video_the_fallback_interstitial_grants_the_reward_on_close_even_with_the_gate_closed_and_ads_removed(bool removeAds)
    {
        Restart(NoVideos, removeAds);
        var world = _rig.LoadStandard();
        // Set after loading, since the capping component opens the gate as it starts and would
        // overwrite an earlier value.
        AdsCapping.IsCanShowInter = false; // as during a capping interval
        var calls = new List<int>();
        world.Ads.ShowRewardVideo(AdsRewardID.CheckPointDirect, id => calls.Add(id));
        Assert.Equal("INTER", AdScreen.Format);

        _rig.Frames(2);
        Assert.Empty(calls);
        _rig.CloseWhenAllowed(); // closed as soon as allowed: an interstitial has no "end" to watch to
        Assert.Equal(new[] { AdsRewardID.CheckPointDirect }, calls);
        var names = AdsRig.Names();
        // The first i_inter belongs to the display and the last to the close, with the reward
        // event between them.
        Assert.Equal(new[] { "i_inter", "i_inter_reward", "i_inter" }, names.Where(n => n.StartsWith("i_inter", StringComparison.Ordinal)));
        Assert.False(AdsCapping.IsCanShowInter); // no capping interval started, none ended
    }

    /// <summary>
    /// The fallback's pending reward must be used up by its own close. If it survived, the plain
    /// interstitial's close would add a second id to the list.
    /// </summary>
    [Fact]
    public void An_interstitial_through_ShowInter_never_calls_the_reward_callback_even_right_after_a_fallback()
    {
        Restart(NoVideos);
        // Capping is ignored so that the ShowInter after the fallback is not refused by the gate.
        var world = _rig.LoadStandard(new AdsSceneOptions { CappingIgnore = true });
        var calls = new List<int>();
        world.Ads.ShowRewardVideo(AdsRewardID.CheckPoint, id => calls.Add(id));
        _rig.CloseWhenAllowed();
        world.Ads.ShowInter();
        Assert.True(AdScreen.IsShowing);
        _rig.CloseWhenAllowed();
        Assert.Equal(new[] { AdsRewardID.CheckPoint }, calls);
    }

    [Fact]
    public void An_app_open_placement_interstitial_never_carries_a_pending_fallback_reward_to_its_close()
    {
        // An interstitial takes 3 s to load, so after the 0.1 s settle none is ready, and after a
        // further 3.5 s one is.
        var profile = NoVideos with { Interstitial = new AdFormatBehaviour(3, 3, 1, 0, 0, 8) };
        Restart(profile);
        var world = _rig.LoadStandard(settle: 0.1);
        Assert.False(world.Ads.IsInterAvailable());
        var calls = new List<int>();
        world.Ads.ShowRewardVideo(AdsRewardID.CheckPoint, id => calls.Add(id)); // nothing ready: marks the reward, shows nothing
        Assert.False(AdScreen.IsShowing);
        _rig.Step(3.5);
        world.Ads.ShowInterOpenAds(false);
        Assert.True(AdScreen.IsShowing);
        _rig.CloseWhenAllowed();
        // The earlier request's reward was dropped, not merely delayed: the close of this other
        // placement calls nothing.
        Assert.Empty(calls);
        var revenue = SdkEventLog.Named("ad_revenue", SdkEventLog.AttributionSdk).Last();
        Assert.Equal("AppOpenAds", revenue.Parameter("placement")!.Value.Text);
    }

    [Fact]
    public void A_rewarded_video_calls_back_with_its_id_at_the_reward_before_the_close_and_an_early_close_gives_nothing()
    {
        var world = _rig.LoadStandard();
        // The show callback and the reward callback write to one list, so their order relative to
        // each other is checked too.
        var order = new List<string>();
        world.Ads.AdsShowCallback += shown => order.Add(shown ? "shown" : "closed");
        world.Ads.ShowRewardVideo(7, id => order.Add("reward " + id));
        _rig.WatchToEndAndClose();
        Assert.Equal(new[] { "shown", "reward 7", "closed" }, order);
        var watch = Assert.Single(SdkEventLog.Named("WatchAds"));
        // The event carries the reward id given in the request.
        Assert.Equal(7L, watch.Parameter("AdsSuccess")!.Value.Value);

        order.Clear();
        _rig.Frames(2); // the next video loads after the close
        world.Ads.ShowRewardVideo(8, id => order.Add("reward " + id));
        _rig.CloseWhenAllowed(); // skipped before the end
        Assert.Equal(new[] { "shown", "closed" }, order);
        // Still the one event from the first video: a skipped video reports no success.
        Assert.Single(SdkEventLog.Named("WatchAds"));
    }

    [Fact]
    public void With_neither_a_video_nor_an_interstitial_a_rewarded_request_shows_nothing_and_calls_nothing()
    {
        Restart(AdProfile.Never(2));
        // The longer settle gives the first loads time to fail before the request is made.
        var world = _rig.LoadStandard(settle: 3);
        int calls = 0;
        world.Ads.ShowRewardVideo(AdsRewardID.CheckPoint, _ => calls++);
        // Further time passes so that a late display or callback would be caught.
        _rig.Step(2);
        Assert.False(AdScreen.IsShowing);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_video_that_fails_to_display_calls_the_failure_callback_with_the_id_and_loads_again()
    {
        // Rewarded videos fill at once, yet each one fails when it is displayed.
        Restart(AdProfile.Always(4) with { Rewarded = new AdFormatBehaviour(0, 0, 1, 0, 1, 15) });
        var world = _rig.LoadStandard();
        // Minus one stands for not called and cannot be confused with the requested id, 5.
        int failed = -1, rewarded = -1;
        world.Ads.RewardFailedCallback = id => failed = id;
        world.Ads.ShowRewardVideo(5, id => rewarded = id);
        Assert.False(AdScreen.IsShowing);
        // The failed video is used up at once; a replacement is ready only after the frames below.
        Assert.False(world.Ads.IsVideoAvailable());
        _rig.Frames(3);
        Assert.Equal(5, failed);
        Assert.Equal(-1, rewarded);
        Assert.True(world.Ads.IsVideoAvailable());
    }

    [Fact]
    public void A_failed_interstitial_load_is_retried_by_the_readiness_check()
    {
        // Each load takes 2 s and fails; the manager asks again at once after each failure.
        Restart(AdProfile.Always(6) with { Interstitial = new AdFormatBehaviour(2, 2, 0, 0, 0, 8) });
        var world = _rig.LoadStandard(settle: 0.1);
        int loads = 0;
        // Subscribed 0.1 s in, ahead of the first failure at about 2 s, so no failure is missed.
        MediationSdk.Interstitials.LoadFailed += (_, _) => loads++;
        _rig.Step(9);
        // Failures fall at about 2, 4, 6 and 8 s, giving 4; a fifth is tolerated for frame timing.
        Assert.InRange(loads, 4, 5);
        Assert.False(world.Ads.IsInterAvailable());
    }

    /// <summary>
    /// The two share the screen by turns: showing the MREC hides the banner, and hiding it brings
    /// the banner back without a separate ShowBanner call.
    /// </summary>
    [Fact]
    public void ShowMRect_swaps_the_banner_for_the_mrec_and_HideMRect_swaps_back()
    {
        var world = _rig.LoadStandard();
        Assert.True(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit)); // shown at set-up
        world.Ads.ShowMRect();
        Assert.False(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit));
        Assert.True(MediationSdk.MRecs.IsShowing(AdsRig.MRecUnit));
        world.Ads.HideMRect();
        Assert.True(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit));
        Assert.False(MediationSdk.MRecs.IsShowing(AdsRig.MRecUnit));
        _rig.Frames(2);
        Assert.Single(AdsRig.Impressions("MREC"));
    }

    /// <summary>
    /// Holding and wanting are separate states. Release shows the banner only if it is still
    /// wanted, and DestroyBanner withdraws that wish.
    /// </summary>
    [Fact]
    public void A_held_banner_stays_hidden_whoever_asks_for_it_and_shows_again_when_released_only_if_it_was_wanted()
    {
        var world = _rig.LoadStandard();
        Assert.True(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit));
        AdsManager.HoldBanner(true); // the intro's letterbox
        Assert.False(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit));
        world.Ads.HideMRect(); // asks for the banner again
        Assert.False(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit));
        AdsManager.HoldBanner(false);
        Assert.True(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit));

        world.Ads.DestroyBanner();
        AdsManager.HoldBanner(true);
        AdsManager.HoldBanner(false);
        Assert.False(MediationSdk.Banners.IsShowing(AdsRig.BannerUnit)); // not wanted before the hold: still hidden
    }

    [Fact]
    public void A_remote_capping_time_received_during_an_interval_changes_the_next_interval_only()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { CappingTime = 10, CappingRemote = true });
        world.Ads.ShowInter();
        _rig.CloseWhenAllowed();
        // Raises the value as a remote source would; the component takes it into Time at once, but
        // the running interval was already measured out at 10 s.
        ServicesExecute.Instance.RaiseTimeCappingInter(3);
        Assert.Equal(3, world.Capping!.Time);
        _rig.Step(5);
        Assert.False(AdsCapping.IsCanShowInter); // this interval keeps its 10 s
        _rig.Step(5.2);
        Assert.True(AdsCapping.IsCanShowInter);

        world.Ads.ShowInter();
        _rig.CloseWhenAllowed();
        _rig.Step(3.2);
        Assert.True(AdsCapping.IsCanShowInter); // the next one is 3 s
    }

    /// <summary>
    /// The component subscribes to remote values but none is raised, so Time must stay at the
    /// scene's 12 and not fall to some default.
    /// </summary>
    [Fact]
    public void Without_a_remote_source_a_capping_subscriber_keeps_its_own_period()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { CappingTime = 12, CappingRemote = true });
        _rig.Step(5);
        Assert.Equal(12, world.Capping!.Time);
    }

    /// <summary>
    /// If the first scene's manager left its handlers on the static SDK events, one interstitial
    /// would send four i_inter events instead of two.
    /// </summary>
    [Fact]
    public void A_second_scene_with_its_own_manager_reports_each_interstitial_once_not_once_per_manager_ever_made()
    {
        _rig.LoadStandard();
        // The AdsWorld made here is not kept, so the test reaches the new manager through
        // AdsManager.Instance.
        _rig.Load(_ => AdsRig.Build(new AdsSceneOptions(), new AdsWorld()), "test.ads.second");
        _rig.Step(0.5);
        var before = AdsRig.Count("i_inter");
        AdsManager.Instance.ShowInter();
        _rig.CloseWhenAllowed();
        Assert.Equal(before + 2, AdsRig.Count("i_inter"));
        Assert.Single(SdkEventLog.Named("ad_revenue", SdkEventLog.AttributionSdk), e => (string?)e.Parameter("ad_format")?.Value == "INTER");
    }

    /// <summary>
    /// Switching the component off must remove its SDK handlers; otherwise switching it on adds a
    /// second set and one ad reports 4 events instead of 2.
    /// </summary>
    [Fact]
    public void Enabling_the_manager_again_does_not_double_its_handlers()
    {
        var world = _rig.LoadStandard();
        world.Ads.Enabled = false;
        world.Ads.Enabled = true;
        _rig.Step(0.5);
        world.Ads.ShowInter();
        _rig.CloseWhenAllowed();
        Assert.Equal(2, AdsRig.Count("i_inter"));
        Assert.Single(AdsRig.Impressions("INTER"));
    }

    /// <summary>
    /// Waits 3 s before the requests and 6 s after them, so a late SDK start or load would still be
    /// noticed.
    /// </summary>
    [Fact]
    public void With_IsOff_the_sdk_is_not_started_and_no_ad_is_ever_ready()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { AdsOff = true }, settle: 3);
        Assert.False(MediationSdk.IsInitialized);
        world.Ads.ShowInter();
        world.Ads.ShowRewardVideo(1, null);
        _rig.Step(6);
        Assert.False(AdScreen.IsShowing);
    }

    [Fact]
    public void The_sdk_key_comes_from_the_build_settings_and_only_its_masked_form_is_logged()
    {
        _rig.LoadStandard();
        _rig.Step(1);
        Assert.True(MediationSdk.IsInitialized);
        Assert.Contains(_rig.Logs.Lines, l => l.Message.Contains(BuildSettings.Mask(AdsRig.MediationKey), StringComparison.Ordinal));
        // Only the first characters of each key are searched for, so a log line with a cut-off key
        // fails the test as well as one with the whole key.
        Assert.DoesNotContain(_rig.Logs.Lines, l => l.Message.Contains(AdsRig.MediationKey[..12], StringComparison.Ordinal)
            || l.Message.Contains(AdsRig.AttributionKey[..8], StringComparison.Ordinal));
    }
}
