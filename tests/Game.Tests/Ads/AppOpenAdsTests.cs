/*
 * Exercises the app-open component from its session count at start to the ads it shows when the
 * player returns. Start stores a session count, loads the standard scene with the component and
 * lets the first ad load; tests then move focus, game time or the local clock and read the screen
 * and the log. Timing is the core of it: a return leads to an attempt 1.5 s later, and closing a
 * mediated ad keeps a guard up for 1.7 s, so steps land just before or after those limits. Log
 * lines serve as counters, those with "||" for attempts and the "not ready" error for refusals.
 */
using Torvane.Packages.Ads;

namespace Torvane.Game.Tests.Ads;

/// <summary>App-open ads: the session rule, the foreground path and its guards, expiry, remove-ads and IsOff.</summary>
public sealed class AppOpenAdsTests : IDisposable
{
    /// <summary>
    /// A fresh default rig for each test case; Start replaces it when a case needs another profile
    /// or the remove-ads flag.
    /// </summary>
    private AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Loads the scene as if the given number of sessions had gone before. The component adds one
    /// as it starts, so 0 makes this the first session and 1 the second.
    /// </summary>
    private AdsWorld Start(int storedSessions, AdProfile? profile = null, bool removeAds = false, bool off = false, int capping = 30, double settle = 0.5)
    {
        if (profile != null || removeAds)
        {
            _rig.Dispose();
            _rig = new AdsRig(profile, removeAds);
        }
        // Written after any new rig is made and before the scene loads, because the component
        // reads it on starting. For zero the key is left unset, as on a first launch.
        if (storedSessions > 0) PlayerPrefs.SetInt(AdsAppOpenAds.SessionKey, storedSessions);
        return _rig.LoadStandard(new AdsSceneOptions { AppOpen = true, AppOpenOff = off, AppOpenCapping = capping }, settle);
    }

    /// <summary>The window loses focus and gets it back, as when the player switches away and returns.</summary>
    private static void LeaveAndReturn()
    {
        Application.SetFocus(false);
        Application.SetFocus(true);
    }

    /// <summary>
    /// Checks the format as well, since a mediated ad on screen also sets IsShowing.
    /// </summary>
    private bool AppOpenShowing => AdScreen.IsShowing && AdScreen.Format == "APP OPEN";

    /// <summary>
    /// Counts the refusals logged so far; tests compare it before and after a step.
    /// </summary>
    private int NotReady => _rig.Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "App open ad is not ready yet.");

    [Fact]
    public void In_the_first_session_the_start_ad_loads_but_waits_for_the_first_return_to_the_foreground()
    {
        var world = Start(storedSessions: 0);
        var appOpen = world.AppOpen!;
        Assert.Equal(1, PlayerPrefs.GetInt("open_session"));
        Assert.False(appOpen.IsCanOpen);
        Assert.True(appOpen.IsAdAvailable);
        Assert.False(AdScreen.IsShowing);
        Assert.Contains(_rig.Logs.Lines, l => l.Message.StartsWith("App open ad loaded with response : { ResponseId: ", StringComparison.Ordinal));

        LeaveAndReturn();
        Assert.Contains("App State is Background", _rig.Logs.Lines.Select(l => l.Message));
        Assert.Contains("App State is Foreground", _rig.Logs.Lines.Select(l => l.Message));
        // 1.4 s is short of the 1.5 s wait, and the next 0.2 s goes past it.
        _rig.Step(1.4);
        Assert.False(AdScreen.IsShowing);
        _rig.Step(0.2);
        Assert.True(AppOpenShowing);
        Assert.Contains("Showing app open ad.", _rig.Logs.Lines.Select(l => l.Message));
    }

    [Fact]
    public void In_a_later_session_the_start_ad_shows_as_soon_as_it_has_loaded()
    {
        // Sessions count from 1 stored to 2, so the start ad may open itself; no return to the
        // foreground is simulated.
        var world = Start(storedSessions: 1, settle: 0.1);
        Assert.Equal(2, PlayerPrefs.GetInt("open_session"));
        Assert.True(world.AppOpen!.IsCanOpen);
        Assert.True(AppOpenShowing);
    }

    [Fact]
    public void A_return_during_the_capping_interval_starts_nothing_and_one_after_it_shows_the_ad()
    {
        var world = Start(storedSessions: 3, capping: 20);
        // Attached when the start ad is already on screen, so its Show is missed and the list
        // begins with its Close.
        var calls = new List<OpenAdsStatus>();
        world.AppOpen!.OpenAdsShowCallback = s => calls.Add(s);
        Assert.True(AppOpenShowing);
        _rig.CloseWhenAllowed();
        Assert.True(world.AppOpen.IsCapping);
        // Each attempt logs one line containing "||", whether or not an ad is shown, so this count
        // is the number of attempts.
        int attempts = _rig.Logs.Count("||");
        int opened = AdsRig.Count("i_open_ads");

        _rig.Step(5);
        LeaveAndReturn();
        _rig.Step(2);
        // No new line, so the return was dropped outright and not tried and refused.
        Assert.Equal(attempts, _rig.Logs.Count("||"));
        Assert.False(AdScreen.IsShowing);

        // 5 + 2 + 14 makes 21 s since the close, just over the 20 s capping.
        _rig.Step(14);
        Assert.False(world.AppOpen.IsCapping);
        LeaveAndReturn();
        _rig.Step(1.6);
        Assert.True(AppOpenShowing);
        Assert.Equal(opened + 1, AdsRig.Count("i_open_ads"));
        Assert.Equal(new[] { OpenAdsStatus.Close, OpenAdsStatus.Show }, calls);
    }

    /// <summary>
    /// A second return restarts the wait. At 1.4 s after it, which is 2.4 s after the first,
    /// nothing has been tried; at 1.6 s there is one attempt.
    /// </summary>
    [Fact]
    public void Two_returns_less_than_the_wait_apart_give_one_attempt_a_wait_after_the_second()
    {
        Start(storedSessions: 0);
        int attempts = _rig.Logs.Count("||");
        LeaveAndReturn();
        _rig.Step(1.0);
        LeaveAndReturn();
        _rig.Step(1.4);
        Assert.Equal(attempts, _rig.Logs.Count("||"));
        _rig.Step(0.2);
        Assert.Equal(attempts + 1, _rig.Logs.Count("||"));
        Assert.True(AppOpenShowing);
        _rig.CloseWhenAllowed();
        // Long enough for a leftover wait from the first return, or one begun by the close, to
        // show itself as another attempt.
        _rig.Step(3);
        Assert.Equal(attempts + 1, _rig.Logs.Count("||"));
    }

    /// <summary>
    /// The guard outlasts the wait (1.7 s against 1.5 s), so the attempt that follows a mediated
    /// ad's close is refused and the player does not get two ads in a row.
    /// </summary>
    [Theory]
    [InlineData("INTER")]
    [InlineData("REWARDED")]
    public void The_return_to_the_foreground_as_a_mediated_ad_closes_finds_the_guard_still_up(string format)
    {
        var world = Start(storedSessions: 0);
        if (format == "INTER") world.Ads.ShowInter();
        else world.Ads.ShowRewardVideo(1, null);
        Assert.Equal(format, AdScreen.Format);
        _rig.Frames(2);
        Assert.True(world.AppOpen!.IsMediationGuardUp);
        Assert.True(_rig.Host.StepUntil(() => AdScreen.CanClose, 30));
        Assert.True(AdScreen.Close());
        // Closing the mediated ad itself produces the foreground state, so LeaveAndReturn is not
        // called here.
        Assert.Equal("App State is Foreground", _rig.Logs.Lines.Last(l => l.Message.StartsWith("App State", StringComparison.Ordinal)).Message);
        int refused = NotReady;

        _rig.Step(1.45);
        Assert.Equal(refused, NotReady);
        _rig.Step(0.1); // the 1.5 s wait is over, the 1.7 s guard is not
        Assert.Equal(refused + 1, NotReady);
        // The fourth field of the attempt line reads True while the guard is up.
        Assert.Contains(_rig.Logs.Lines, l => l.Message.EndsWith("||True||False", StringComparison.Ordinal));
        Assert.False(AdScreen.IsShowing);
        Assert.True(world.AppOpen.IsMediationGuardUp);

        // Brings the total to 1.75 s after the close, past the guard's 1.7 s.
        _rig.Step(0.2);
        Assert.False(world.AppOpen.IsMediationGuardUp);
        LeaveAndReturn();
        _rig.Step(1.6);
        Assert.True(AppOpenShowing); // the same ad, once the guard is down
    }

    /// <summary>
    /// The limit is exclusive: at 239 minutes the ad still shows, at exactly 240 it is refused.
    /// </summary>
    [Theory]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60, false)]
    [InlineData(6 * 60, false)]
    public void A_loaded_ad_is_usable_for_four_hours_of_the_local_clock(int minutes, bool shows)
    {
        // In a first session the start ad stays loaded and unshown, leaving it free to age.
        var world = Start(storedSessions: 0);
        // Moves the local clock alone; no frames run, so game-time waits are unaffected.
        _rig.Clock.Advance(TimeSpan.FromMinutes(minutes));
        Assert.Equal(shows, world.AppOpen!.IsAdAvailable);
        world.AppOpen.ShowAdIfAvailable();
        Assert.Equal(shows, AppOpenShowing);
        if (!shows)
        {
            Assert.Equal(1, NotReady);
            // The third field still names the ad: an expired ad is held, not cleared, which is why
            // the attempt is refused.
            Assert.Matches(@"^False\|\|False\|\|DirectAppOpenAd\(test-app-open, sim-\d+\)\|\|False\|\|False$",
                _rig.Logs.Lines.Last(l => l.Message.Contains("||", StringComparison.Ordinal)).Message);
            _rig.Step(5);
            Assert.False(world.AppOpen.IsAdAvailable); // an expired ad is not replaced
        }
    }

    /// <summary>
    /// Remove-ads acts when an ad would be shown, not when it loads, so each attempt ends in the
    /// "not ready" error.
    /// </summary>
    [Fact]
    public void With_ads_removed_ads_still_load_and_sessions_count_but_none_is_ever_shown()
    {
        var world = Start(storedSessions: 4, removeAds: true);
        Assert.Equal(5, PlayerPrefs.GetInt("open_session"));
        Assert.True(world.AppOpen!.IsAdAvailable);
        Assert.False(AdScreen.IsShowing);
        LeaveAndReturn();
        _rig.Step(2);
        Assert.False(AdScreen.IsShowing);
        Assert.Equal(2, NotReady); // the start attempt and the return
    }

    [Fact]
    public void With_IsOff_only_the_session_count_changes()
    {
        Start(storedSessions: 2, off: true);
        Assert.Equal(3, PlayerPrefs.GetInt("open_session"));
        LeaveAndReturn();
        _rig.Step(2);
        // The search text leaves out the first letter so that it matches both "App open ad" and
        // "app open ad".
        Assert.DoesNotContain(_rig.Logs.Lines, l => l.Message.Contains("pp open ad", StringComparison.Ordinal) || l.Message.StartsWith("App State", StringComparison.Ordinal));
        Assert.False(DirectAds.IsInitialized);
    }

    [Fact]
    public void Closing_the_ad_destroys_that_ad_and_keeps_the_next_one_that_loaded_while_it_was_on_screen()
    {
        // Each app-open ad takes 1 s to load, so the first one is on screen by 1.2 s.
        var world = Start(storedSessions: 1, profile: AdProfile.Always(5) with { AppOpen = new AdFormatBehaviour(1, 1, 1, 0, 0, 6) }, settle: 1.2);
        Assert.True(AppOpenShowing);
        _rig.Step(1.5); // the ad opened at about 1 s; the next one, asked for then, has loaded meanwhile
        Assert.True(_rig.Host.StepUntil(() => AdScreen.CanClose, 10));
        AdScreen.Close();
        // One frame is far less than the 1 s load, so an ad available now cannot have been
        // requested at the close.
        _rig.Frames(1);
        // The closed ad is gone; the one that loaded while it was up is still there to show, without waiting for a load.
        Assert.True(world.AppOpen!.IsAdAvailable);
    }

    [Fact]
    public void A_failure_to_open_destroys_the_ad_asks_for_the_next_and_reports_Failed()
    {
        // Ads load at once but fail on opening; in a first session none opens by itself, so the
        // test triggers the failure by hand.
        var world = Start(storedSessions: 0, profile: AdProfile.Always(8) with { AppOpen = new AdFormatBehaviour(0, 0, 1, 0, 1, 6) });
        var calls = new List<OpenAdsStatus>();
        world.AppOpen!.OpenAdsShowCallback = s => calls.Add(s);
        world.AppOpen.ShowAdIfAvailable();
        _rig.Frames(1);
        Assert.Equal(new[] { OpenAdsStatus.Failed }, calls);
        Assert.Contains(_rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("App open ad failed to open full screen content with error : Code: 7", StringComparison.Ordinal));
        Assert.False(world.AppOpen.isShowingAd);
        Assert.False(world.AppOpen.IsAdAvailable);
        // The replacement requested at the failure needs these frames to arrive, although its load
        // time is zero.
        _rig.Frames(2);
        Assert.True(world.AppOpen.IsAdAvailable);
    }

    /// <summary>
    /// The guard's end is tied to the moment of the close, not to a routine that dies with the
    /// component; otherwise it would stay up for good or start its wait afresh.
    /// </summary>
    [Theory]
    [InlineData(true, false)]  // off when the mediated ad closes
    [InlineData(true, true)]   // off when it closes, on again during the wait
    [InlineData(false, false)] // off part-way through the wait, which loses its routine
    [InlineData(false, true)]  // off part-way through, on again before the end
    public void The_mediation_guard_waits_its_1_7_s_after_the_close_even_while_the_component_is_off(bool offAtClose, bool backOn)
    {
        var world = Start(storedSessions: 0);
        var appOpen = world.AppOpen!;
        world.Ads.ShowInter();
        _rig.Frames(2);
        Assert.True(appOpen.IsMediationGuardUp);
        if (offAtClose) appOpen.Enabled = false;
        Assert.True(_rig.Host.StepUntil(() => AdScreen.CanClose, 30));
        Assert.True(AdScreen.Close());
        double closedAt = Time.NowPrecise;

        _rig.Step(0.5);
        if (!offAtClose) appOpen.Enabled = false;
        if (backOn)
        {
            _rig.Step(0.4);
            appOpen.Enabled = true;
        }
        // Steps to 1.6 s after the close whichever branch ran: 1.1 s more if 0.5 s has passed, 0.7
        // s more if 0.9 s has.
        _rig.Step(AdsAppOpenAds.MediationGuardDelay - 0.1 - (Time.NowPrecise - closedAt));
        Assert.True(appOpen.IsMediationGuardUp, "the guard dropped before its 1.7 s");

        _rig.Step(0.2);
        Assert.False(appOpen.IsMediationGuardUp, "the guard stayed up past its 1.7 s");
    }

    [Fact]
    public void The_guard_follows_the_ad_manager_of_a_newly_loaded_scene()
    {
        // The app-open component lives across scenes; each scene brings its own ad manager.
        AdsAppOpenAds appOpen = null!;
        _rig.Load(_ =>
        {
            var keeper = new GameObject("App open");
            appOpen = keeper.AddComponent<AdsAppOpenAds>();
            appOpen.AdUnitId = AdsRig.AppOpenUnit;
            AdsRig.Build(new AdsSceneOptions(), new AdsWorld());
        });
        _rig.Step(0.5);
        // Must come before the second load, which would otherwise destroy the component with its
        // scene.
        Object.DontDestroyOnLoad(appOpen.GameObject);
        var next = new AdsWorld();
        _rig.Load(_ => AdsRig.Build(new AdsSceneOptions { Services = false, Attribution = false }, next), "test.ads.next");
        _rig.Step(0.5);

        next.Ads.ShowInter();
        _rig.Frames(2);
        Assert.Equal("INTER", AdScreen.Format);
        // Only the new scene's manager showed an ad, so the surviving component must be listening
        // to that one.
        Assert.True(appOpen.IsMediationGuardUp);
    }
}
