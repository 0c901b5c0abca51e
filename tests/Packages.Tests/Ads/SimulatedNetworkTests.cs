/*
 * Drives two simulated ad networks, MediationSdk and DirectAds, through a rig that owns the
 * headless host and the ad profile. A request or show only queues its notifications, which are
 * delivered while frames are stepped, so the tests subscribe, act, step and then assert.
 * Full-screen ads share the single AdScreen, which suspends the game while it is open, whereas
 * banners and medium rectangles draw in place. Tests that need other latencies or fill behaviour
 * swap the rig first.
 */
using Torvane.Packages.Ads;

namespace Torvane.Packages.Tests.Ads;

/// <summary>The simulated networks themselves: notifications on the main thread, profiles, the full-screen overlay and suspension.</summary>
public sealed class SimulatedNetworkTests : IDisposable
{
    private static readonly string Key = AdSdkRig.MediationKey;
    private AdSdkRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Swaps the rig for one with another profile, disposing the old one before the new one is
    /// built. Call it before subscribing or loading, as the tests here do, so that handlers and
    /// requests belong to the new rig.
    /// </summary>
    private void Restart(AdProfile profile)
    {
        _rig.Dispose();
        _rig = new AdSdkRig(profile);
    }

    private static void InitMediation()
    {
        MediationSdk.SetSdkKey(Key);
        MediationSdk.InitializeSdk();
    }

    [Fact]
    public void Notifications_arrive_at_a_later_frame_never_inside_the_call_that_caused_them()
    {
        var seen = new List<string>();
        MediationSdk.Initialized += _ => seen.Add("initialized");
        MediationSdk.Interstitials.Loaded += (id, _) => seen.Add("loaded " + id);
        InitMediation();
        MediationSdk.Interstitials.Load("u1");
        // Both calls have returned and no frame has run, so nothing may have been delivered. The
        // two frames that follow bring the notifications in causal order, initialisation ahead of
        // the load.
        Assert.Empty(seen);

        _rig.Frames(2);
        Assert.Equal(new[] { "initialized", "loaded u1" }, seen);
        Assert.True(MediationSdk.Interstitials.IsReady("u1"));

        MediationSdk.Interstitials.Displayed += (_, _) => seen.Add("displayed");
        MediationSdk.Interstitials.Show("u1");
        Assert.DoesNotContain("displayed", seen);
        Assert.False(MediationSdk.Interstitials.IsReady("u1")); // a show consumes the ad
        _rig.Frames(1);
        Assert.Contains("displayed", seen);
    }

    [Theory]
    [InlineData("", "no SDK key was set")]
    [InlineData("tooShort", "is malformed")]
    public void A_missing_or_malformed_key_is_an_error_with_the_key_masked_and_the_sdk_never_initialises(string key, string expected)
    {
        bool initialised = false;
        MediationSdk.Initialized += _ => initialised = true;
        MediationSdk.SetSdkKey(key);
        MediationSdk.InitializeSdk();
        _rig.Step(2);
        Assert.False(initialised);
        var error = Assert.Single(_rig.Logs.Errors);
        Assert.Contains(expected, error);
        if (key.Length > 0) Assert.DoesNotContain(key, error);
    }

    [Fact]
    public void Requests_made_before_initialisation_wait_for_it_and_the_latency_counts_on_the_unscaled_clock()
    {
        Restart(AdProfile.Always(3) with { InitLatency = 2, Interstitial = new AdFormatBehaviour(1, 1, 1, 0, 0, 8) });
        MediationSdk.Interstitials.Load("u1");
        InitMediation();
        Time.TimeScale = 0; // game time frozen: the SDK does not care
        _rig.Step(2.9);
        Assert.True(MediationSdk.IsInitialized);
        // The load was requested at once but starts its own latency only after the 2 s
        // initialisation. With about 1 s more for the load it is still pending at 2.9 s and ready
        // at 3.1 s, although the time scale is zero.
        Assert.False(MediationSdk.Interstitials.IsReady("u1"));
        _rig.Step(0.2);
        Assert.True(MediationSdk.Interstitials.IsReady("u1"));
    }

    [Fact]
    public void The_never_profile_answers_every_load_with_no_fill()
    {
        Restart(AdProfile.Never(5));
        var failures = new List<MediationError>();
        MediationSdk.Rewarded.LoadFailed += (_, e) => failures.Add(e);
        InitMediation();
        for (int i = 0; i < 3; i++)
        {
            MediationSdk.Rewarded.Load("r" + i);
        }
        _rig.Step(3);
        Assert.Equal(3, failures.Count);
        Assert.All(failures, e => Assert.Equal(204, e.Code));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_of_fills_and_failures()
    {
        // Plays twelve loads on a fresh rig with the given seed and returns one line for each
        // outcome. The lines are sorted ordinally because latencies may reorder arrivals; the
        // comparison is about what happened to each unit id, including network and revenue, not
        // about when.
        List<string> Run(int seed)
        {
            Restart(AdProfile.Flaky(seed));
            var outcomes = new List<string>();
            MediationSdk.Interstitials.Loaded += (id, info) => outcomes.Add($"{id} filled by {info.NetworkName} for {info.Revenue}");
            MediationSdk.Interstitials.LoadFailed += (id, e) => outcomes.Add($"{id} failed {e.Code}");
            InitMediation();
            for (int i = 0; i < 12; i++) MediationSdk.Interstitials.Load("u" + i);
            _rig.Step(15);
            outcomes.Sort(StringComparer.Ordinal);
            return outcomes;
        }
        var first = Run(42);
        // One outcome for each of the twelve requests shows that 15 s was long enough for them to
        // finish; otherwise the comparisons below could match on incomplete lists.
        Assert.Equal(12, first.Count);
        Assert.Equal(first, Run(42));
        Assert.NotEqual(first, Run(43));
        Assert.Contains(first, o => o.Contains("failed", StringComparison.Ordinal));
        Assert.Contains(first, o => o.Contains("filled", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("always")]
    [InlineData("never")]
    [InlineData("flaky")]
    [InlineData("real")]
    [InlineData(" Real ")]
    public void Every_named_profile_exists_and_is_valid(string name)
    {
        var p = AdProfile.FromName(name, 9);
        p.Validate();
        // Names are matched without regard to case or surrounding spaces, and the profile carries
        // the normalised form: " Real " becomes "real".
        Assert.Equal(name.Trim().ToLowerInvariant(), p.Name);
        Assert.Equal(9, p.Seed);
    }

    [Fact]
    public void An_unknown_profile_name_is_refused_with_the_known_names()
    {
        var e = Assert.Throws<ArgumentException>(() => AdProfile.FromName("sometimes", 1));
        Assert.Contains("always, never, flaky, real", e.Message);
        // The bad behaviour, with its 1.5, is built inside the lambda, so the test holds whether
        // the construction or Use throws.
        Assert.Throws<ArgumentException>(() => AdSimulation.Use(AdProfile.Always() with { Interstitial = new AdFormatBehaviour(0, 0, 1.5, 0, 0, 1) }));
    }

    [Fact]
    public void A_full_screen_ad_suspends_the_game_reports_background_then_foreground_and_its_countdown_runs_on_the_unscaled_clock()
    {
        var states = new List<DirectAppState>();
        DirectAds.AppStateChanged += s => states.Add(s);
        InitMediation();
        MediationSdk.Interstitials.Load("u1");
        _rig.Frames(3);
        var gameTime = Time.NowPrecise;
        bool gameSawKey = false;
        // Scripts W by the parity of the frame count, so that a leak of input into the suspended
        // game would show up as a held key or a fresh press in the loop below.
        _rig.Host.BeforeFrame = input => input.ScriptKey(KeyCode.W, Time.FrameCount % 2 == 0);

        MediationSdk.Interstitials.Show("u1");
        // No frame has run since Show: opening the screen, suspending the game and reporting the
        // background state happen inside the call, unlike the queued ad notifications.
        Assert.True(AdScreen.IsShowing);
        Assert.True(Application.IsSuspended);
        Assert.Equal(new[] { DirectAppState.Background }, states);

        for (int i = 0; i < 60; i++)
        {
            _rig.Frames(1);
            gameSawKey |= Input.GetKey(KeyCode.W) || Input.GetKeyDown(KeyCode.W);
        }
        Assert.Equal(gameTime, Time.NowPrecise, 9); // game time stood still
        Assert.False(gameSawKey);
        Assert.False(AdScreen.CanClose);
        // The 60 frames amount to about one second on the ad's clock, while game time has not
        // moved. That is still too early for the close control.
        Assert.InRange(AdScreen.SecondsShown, 0.95, 1.05);

        _rig.Host.BeforeFrame = null;
        Assert.True(_rig.Host.StepUntil(() => AdScreen.CanClose, 10));
        Assert.InRange(AdScreen.SecondsShown, AdSimulation.Profile.InterstitialCloseAfter - 0.02, AdSimulation.Profile.InterstitialCloseAfter + 0.05);
        // Close resumes the game and reports the foreground state before it returns. Game time
        // moves again only with the next frame, which is why one is stepped before the last check.
        Assert.True(AdScreen.Close());
        Assert.False(Application.IsSuspended);
        Assert.Equal(new[] { DirectAppState.Background, DirectAppState.Foreground }, states);
        _rig.Frames(1);
        Assert.True(Time.NowPrecise > gameTime);
    }

    [Fact]
    public void Escape_or_the_back_key_closes_the_ad_only_once_the_close_control_shows()
    {
        bool hidden = false;
        MediationSdk.Interstitials.Hidden += (_, _) => hidden = true;
        InitMediation();
        MediationSdk.Interstitials.Load("u1");
        _rig.Frames(3);
        MediationSdk.Interstitials.Show("u1");

        void Tap(KeyCode key) => _rig.Host.TapKey(key);

        _rig.Step(1);
        // One second in, the close control is not yet available, so the key must be ignored and
        // the ad stay open.
        Tap(KeyCode.Escape);
        Assert.True(AdScreen.IsShowing);

        _rig.Host.StepUntil(() => AdScreen.CanClose, 10);
        Tap(KeyCode.Back);
        Assert.False(AdScreen.IsShowing);
        // The screen closes on the key itself, but the Hidden notification is queued and needs one
        // more frame.
        _rig.Frames(1);
        Assert.True(hidden);
    }

    [Fact]
    public void The_mouse_reaches_the_ad_s_controls_while_the_game_is_suspended()
    {
        var seen = new List<string>();
        MediationSdk.Interstitials.Clicked += (_, _) => seen.Add("clicked");
        MediationSdk.Interstitials.Hidden += (_, _) => seen.Add("hidden");
        InitMediation();
        MediationSdk.Interstitials.Load("u1");
        _rig.Frames(3);
        MediationSdk.Interstitials.Show("u1");
        _rig.Frames(2);

        // Looks a control up by object name among the persistent scene's rectangles, where the ad
        // overlay lives; First throws if the control is not there.
        RectTransform Control(string name) => Object.FindObjectsByType<RectTransform>()
            .First(r => r.GameObject.Name == name && r.GameObject.Scene!.IsPersistent);
        // A click takes three frames: the pointer moves and presses in the first, releases in the
        // second, and the third, with scripting removed, leaves time for the queued notification.
        // Press and release in one frame would not give the input two distinct states.
        void ClickAt(Vector2 p)
        {
            _rig.Host.BeforeFrame = input => { input.ScriptMouseMove(p); input.ScriptMouseButton(MouseButton.Left, true); };
            _rig.Frames(1);
            _rig.Host.BeforeFrame = input => input.ScriptMouseButton(MouseButton.Left, false);
            _rig.Frames(1);
            _rig.Host.BeforeFrame = null;
            _rig.Frames(1);
        }

        ClickAt(Control("call to action").ScreenRect.Center);
        Assert.Equal(new[] { "clicked" }, seen);
        Assert.True(AdScreen.IsShowing);

        Assert.True(_rig.Host.StepUntil(() => AdScreen.CanClose, 10));
        _rig.Frames(1); // the control is laid out
        ClickAt(Control("close").ScreenRect.Center);
        Assert.False(AdScreen.IsShowing);
        Assert.Equal(new[] { "clicked", "hidden" }, seen);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_rewarded_video_grants_its_reward_only_when_its_countdown_completed_and_before_it_closes(bool watchToEnd, int rewards)
    {
        var order = new List<string>();
        MediationSdk.Rewarded.RewardReceived += (_, _, _) => order.Add("reward");
        MediationSdk.Rewarded.Hidden += (_, _) => order.Add("hidden");
        InitMediation();
        MediationSdk.Rewarded.Load("r");
        _rig.Frames(3);
        MediationSdk.Rewarded.Show("r");
        if (watchToEnd) _rig.WatchToEndAndClose();
        else _rig.CloseWhenAllowed(); // the skip control shows before the reward is earned

        Assert.Equal(rewards, order.Count(o => o == "reward"));
        // Hidden has to be the last entry, so a reward that arrived after closing would fail here
        // even though its count is right.
        Assert.Equal("hidden", order[^1]);
    }

    [Fact]
    public void A_second_full_screen_ad_cannot_open_over_the_first()
    {
        MediationError? error = null;
        DirectAdError? directError = null;
        MediationSdk.Rewarded.DisplayFailed += (_, e, _) => error = e;
        InitMediation();
        MediationSdk.Interstitials.Load("u");
        MediationSdk.Rewarded.Load("r");
        DirectAppOpenAd? appOpen = null;
        DirectAppOpenAd.Load("a", DirectOrientation.Landscape, new DirectAdRequest(), (ad, _) => appOpen = ad);
        // Time for the three loads to finish. The app-open ad reaches its variable only through
        // the load callback, so it would still be null without this step.
        _rig.Step(0.2);
        MediationSdk.Interstitials.Show("u");
        MediationSdk.Rewarded.Show("r");
        appOpen!.FullScreenContentFailed += e => directError = e;
        appOpen.Show();
        _rig.Frames(2);
        // The interstitial holds the screen, so both later shows are refused, and each network
        // reports that with a code of its own: -25 from mediation and 5 from the direct one. The
        // refusals arrive as notifications, hence the frames before.
        Assert.Equal(-25, error!.Code);
        Assert.Equal(5, directError!.Code);
        Assert.True(MediationSdk.Rewarded.IsReady("r")); // refused, not consumed
        Assert.True(appOpen.CanShowAd());
    }

    [Fact]
    public void Banner_and_medium_rectangle_draw_in_place_while_shown_and_each_creative_is_paid_once()
    {
        var paid = new List<string>();
        MediationSdk.Banners.RevenuePaid += (id, i) => paid.Add(id);
        MediationSdk.MRecs.RevenuePaid += (id, i) => paid.Add(id);
        InitMediation();
        MediationSdk.Banners.Create("b", AdViewPosition.BottomCenter);
        MediationSdk.MRecs.Create("m", AdViewPosition.CenterLeft);
        _rig.Frames(3);
        Assert.True(MediationSdk.Banners.IsLoaded("b"));
        Assert.Empty(paid); // loaded, not yet on screen

        MediationSdk.Banners.Show("b");
        MediationSdk.MRecs.Show("m");
        _rig.Frames(2);
        Assert.Equal(new[] { "b", "m" }, paid);
        var screen = UiSystem.ScreenSize;
        // Both views name their content "creative", so the parent's name tells the banner from the
        // medium rectangle.
        var banner = Object.FindObjectsByType<RectTransform>().First(r => r.GameObject.Name == "creative" && r.Transform.Parent!.GameObject.Name.Contains("banner"));
        var mrec = Object.FindObjectsByType<RectTransform>().First(r => r.GameObject.Name == "creative" && r.Transform.Parent!.GameObject.Name.Contains("mrec"));
        Assert.InRange(banner.ScreenRect.Center.X, screen.X / 2 - 2, screen.X / 2 + 2);
        Assert.InRange(banner.ScreenRect.Bottom, screen.Y - 10, screen.Y);
        Assert.InRange(mrec.ScreenRect.X, 0, 30);
        Assert.InRange(mrec.ScreenRect.Center.Y, screen.Y / 2 - 2, screen.Y / 2 + 2);

        MediationSdk.Banners.Hide("b");
        MediationSdk.Banners.Show("b");
        _rig.Frames(2);
        Assert.Equal(2, paid.Count); // the same creative again: no second payment
        // Payment follows the creative, not the Show call. Past the refresh interval both views
        // carry a new creative, so the two payments so far become four.
        _rig.Step(AdSimulation.Profile.InlineRefreshSeconds + 0.5);
        Assert.Equal(4, paid.Count); // both refreshed while on screen
    }

    [Fact]
    public void A_second_network_ad_shows_once_and_a_destroyed_one_sends_nothing()
    {
        var events = new List<string>();
        DirectInterstitialAd? ad = null;
        DirectInterstitialAd.Load("i", new DirectAdRequest(), (a, _) => ad = a);
        Assert.Null(ad);
        _rig.Frames(3);
        Assert.NotNull(ad);
        ad!.FullScreenContentOpened += () => events.Add("opened");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Paid += v => events.Add($"paid {v.CurrencyCode}");
        ad.FullScreenContentClosed += () => events.Add("closed");
        ad.Show();
        _rig.CloseWhenAllowed();
        // The whole list is compared, which fixes the order as well: opening, impression and
        // payment come before closing, and none of them repeats.
        Assert.Equal(new[] { "opened", "impression", "paid USD", "closed" }, events);
        Assert.False(ad.CanShowAd());

        DirectInterstitialAd? second = null;
        DirectInterstitialAd.Load("i", new DirectAdRequest(), (a, _) => second = a);
        _rig.Frames(3);
        second!.FullScreenContentOpened += () => events.Add("second opened");
        second.Show();
        // Destroy comes in the same frame as Show, while the opened notification is still queued;
        // the frames that follow must drop it instead of delivering it.
        second.Destroy();
        _rig.Frames(2);
        Assert.DoesNotContain("second opened", events);
    }

    [Fact]
    public void The_executor_runs_an_action_at_the_next_frame_even_while_the_game_is_suspended()
    {
        // The suspension lasts until the method returns, so the frame stepped below runs with the
        // game suspended, and it is lifted before the rig is disposed.
        using var suspension = Application.Suspend();
        int ran = 0;
        DirectAds.RunOnMainThread(() => ran++);
        Assert.Equal(0, ran);
        _rig.Frames(1);
        Assert.Equal(1, ran);
    }
}
