/*
 * Runs local sign-in in a headless host, where time moves as the tests step it, and checks
 * callbacks, the banner and the user name. Requests enter either through the GPSManager facade,
 * whose callback takes no arguments and runs on success alone, or through
 * SocialPlatform.LocalUser, which passes a flag for failure too. An attempt stays pending until
 * SignInSimulation.Seconds have been stepped, so a test makes its request, calls Settle and then
 * reads the user and the toast. The simulated name and failure are static settings, put in place
 * before the request they are meant for.
 */
using Ovrin;
using Torvane.Packages.Notifications;
using Torvane.Packages.SignIn;

namespace Torvane.Game.Tests.Services;

/// <summary>The games-services facade and the local sign-in behind it: outcomes, callbacks, the banner, the user name.</summary>
public sealed class SignInTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _logs = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own host, a known
    /// name and a scene holding one GPSManager. A test that needs another name or a failure
    /// overrides these settings in its body.
    /// </summary>
    public SignInTests()
    {
        SignInSimulation.UserNameSource = () => "climber";
        LocalNotifications.DesktopPresenter = null;
        SceneManager.Register("test.signin", _ => new GameObject("GPS").AddComponent<GPSManager>());
        Assert.True(_host.LoadFirstScene("test.signin"));
    }

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Steps slightly past the attempt's duration, so a request made just before has its outcome by
    /// the time this returns.
    /// </summary>
    private void Settle() => _host.StepSeconds(SignInSimulation.Seconds + 0.1);

    /// <summary>
    /// Turns a missing banner into a clear failure. Tests that expect no banner read CurrentToast
    /// directly instead.
    /// </summary>
    private NotificationToast Toast => LocalNotifications.CurrentToast ?? throw new InvalidOperationException("no banner was shown");

    [Fact]
    public void Authenticate_without_a_callback_signs_in_and_says_so_on_screen_without_any_error()
    {
        GPSManager.Instance.Authenticate();
        Assert.True(SocialPlatform.LocalUser.IsSigningIn);
        Settle();
        var user = SocialPlatform.LocalUser;
        Assert.True(user.Authenticated);
        Assert.Equal(("climber", "local:climber"), (user.UserName, user.Id));
        Assert.Empty(_logs.Errors);
        Assert.True(Toast.IsVisible);
        Assert.Equal(("Signed in", "Welcome, climber"), (Toast.TitleText, Toast.BodyText));
    }

    [Fact]
    public void The_success_callback_runs_once_and_only_when_the_sign_in_completes()
    {
        int calls = 0;
        GPSManager.Instance.Authenticate(() => calls++);
        // One frame is shorter than the attempt, so a callback run too early would show up here.
        _host.StepFrame();
        Assert.Equal(0, calls);
        Settle();
        Assert.Equal(1, calls);
        _host.StepSeconds(2);
        Assert.Equal(1, calls);
        Assert.False(GPSManager.Instance.IsAuthenticate); // the scene's flag is not the service's state
    }

    /// <summary>
    /// Each row holds an action, not a value, because it must run inside the test, after the
    /// constructor has set a working name. A null name, one with nothing left after cleaning and a
    /// source that throws all end in the same message.
    /// </summary>
    public static TheoryData<Action, string> Failures => new()
    {
        { () => SignInSimulation.FailWith = "the service is unavailable", "the service is unavailable" },
        { () => SignInSimulation.UserNameSource = () => null, "no local account name" },
        { () => SignInSimulation.UserNameSource = () => " \t\u0007 ", "no local account name" },
        { () => SignInSimulation.UserNameSource = () => throw new InvalidOperationException("no passwd entry"), "no local account name" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_sign_in_calls_nothing_back_and_shows_why(Action arrange, string why)
    {
        arrange();
        int calls = 0;
        GPSManager.Instance.Authenticate(() => calls++);
        Settle();
        Assert.Equal(0, calls);
        Assert.False(SocialPlatform.LocalUser.Authenticated);
        Assert.Equal("Sign-in failed", Toast.TitleText);
        Assert.Contains(why, Toast.BodyText, StringComparison.Ordinal);
        Assert.True(_logs.Contains("sign-in failed: "));
    }

    [Fact]
    public void The_service_reports_the_outcome_with_a_flag_to_its_own_callers_on_failure_too()
    {
        SignInSimulation.FailWith = "offline";
        var outcomes = new List<(bool, string)>();
        // The message carries the reason on failure and the user name on success. The second
        // attempt shows that a failure does not stick once its cause is cleared.
        SocialPlatform.LocalUser.Authenticate((ok, message) => outcomes.Add((ok, message)));
        Settle();
        SignInSimulation.FailWith = null;
        SocialPlatform.LocalUser.Authenticate((ok, message) => outcomes.Add((ok, message)));
        Settle();
        Assert.Equal(new[] { (false, "offline"), (true, "climber") }, outcomes);
    }

    [Fact]
    public void Requests_made_while_one_is_on_its_way_are_answered_by_that_one_attempt()
    {
        var order = new List<string>();
        GPSManager.Instance.Authenticate(() => order.Add("first"));
        _host.StepSeconds(SignInSimulation.Seconds / 2);
        GPSManager.Instance.Authenticate(() => order.Add("second"));
        // Now Seconds + 0.05 have passed since the first request but only half of Seconds + 0.05
        // since the second. An attempt of its own for the second would still be pending, so both
        // answers must come from the first.
        _host.StepSeconds(SignInSimulation.Seconds / 2 + 0.05);
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(1, _logs.Count("sign-in: signed in as climber"));
        Assert.Equal(0, Toast.Waiting);
    }

    [Fact]
    public void A_signed_in_player_is_answered_at_the_next_frame_without_a_new_banner()
    {
        GPSManager.Instance.Authenticate();
        Settle();
        // Waits until the welcome banner has gone, so a visible toast at the end could only be a
        // new one.
        _host.StepSeconds(Toast.ShowSeconds + 0.1);
        int calls = 0;
        GPSManager.Instance.Authenticate(() => calls++);
        Assert.Equal(0, calls);
        _host.StepFrame();
        Assert.Equal(1, calls);
        Assert.False(Toast.IsVisible);
    }

    [Fact]
    public void A_retry_asked_for_from_inside_the_outcome_gets_its_own_answer()
    {
        SignInSimulation.FailWith = "offline";
        var outcomes = new List<bool>();
        SocialPlatform.LocalUser.Authenticate(ok =>
        {
            outcomes.Add(ok);
            SignInSimulation.FailWith = null;
            // This request is made while the first outcome is being delivered. It must start a new
            // attempt and not join the one just finished, so after the first Settle the list still
            // holds one entry and IsSigningIn is true.
            SocialPlatform.LocalUser.Authenticate(again => outcomes.Add(again));
        });
        Settle();
        Assert.Equal(new[] { false }, outcomes);
        Assert.True(SocialPlatform.LocalUser.IsSigningIn);
        Settle();
        Assert.Equal(new[] { false, true }, outcomes);
        Assert.False(SocialPlatform.LocalUser.IsSigningIn);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        bool second = false;
        // The throwing listener is registered first, so the second one runs only if delivery
        // carries on past the exception.
        SocialPlatform.LocalUser.Authenticate(_ => throw new InvalidOperationException("broken listener"));
        SocialPlatform.LocalUser.Authenticate(_ => second = true);
        Settle();
        Assert.True(second);
        Assert.Contains(_logs.Errors, e => e.Contains("broken listener", StringComparison.Ordinal));
    }

    /// <summary>
    /// The long name has 44 characters and is cut to its first 32. A control character inside a
    /// name is dropped and its neighbours close up.
    /// </summary>
    [Theory]
    [InlineData("  ana\n", "ana")]
    [InlineData("jo\u0000e", "joe")]
    [InlineData("a-very-long-account-name-that-goes-on-and-on", "a-very-long-account-name-that-go")]
    public void The_account_name_is_cleaned_of_control_characters_and_cut_to_length(string raw, string shown)
    {
        SignInSimulation.UserNameSource = () => raw;
        // The cast picks the one-argument overload, since a bare null would fit the two-argument
        // one as well.
        SocialPlatform.LocalUser.Authenticate((Action<bool>?)null);
        Settle();
        Assert.Equal(shown, SocialPlatform.LocalUser.UserName);
        Assert.Equal("Welcome, " + shown, Toast.BodyText);
    }

    [Fact]
    public void The_environment_gives_a_name_on_this_machine()
    {
        Assert.False(string.IsNullOrWhiteSpace(SignInSimulation.FromEnvironment()));
    }

    [Fact]
    public void The_leaderboard_and_achievement_operations_do_nothing_and_never_call_back()
    {
        var gps = GPSManager.Instance;
        // Baseline for the comparison below, which shows that none of the calls leaves a new
        // component in the scene.
        int objects = Object.FindObjectsByType<Behaviour>().Count();
        bool called = false;
        gps.UnLockAchievement("first_climb", () => called = true);
        gps.AuthenticateAndShowLeaderBoard();
        gps.ShowLeaderBoard("best_time");
        gps.ShowAllLeaderBoard();
        gps.ShowAchievementUI();
        gps.PutScore(long.MaxValue, "best_time");
        gps.PutLevel();
        _host.StepSeconds(2);
        Assert.False(called);
        Assert.False(SocialPlatform.LocalUser.Authenticated);
        Assert.False(SocialPlatform.LocalUser.IsSigningIn);
        Assert.Equal(objects, Object.FindObjectsByType<Behaviour>().Count());
        Assert.Null(LocalNotifications.CurrentToast);
    }

    [Fact]
    public void The_facade_does_nothing_on_its_own_and_the_sign_in_component_asks_for_it_after_its_delay()
    {
        _host.StepSeconds(2);
        Assert.False(SocialPlatform.LocalUser.IsSigningIn || SocialPlatform.LocalUser.Authenticated);

        SceneManager.Register("test.signin.auto", _ =>
        {
            new GameObject("GPS").AddComponent<GPSManager>();
            new GameObject("SignIn").AddComponent<GPSSignInOnStart>().Delay = 1f;
        });
        Assert.True(_host.LoadFirstScene("test.signin.auto"));
        // The delay is 1 s, so at 0.9 s nothing has begun. The next step reaches 1.1 s, past the
        // delay, and then adds the attempt's own time and a margin.
        _host.StepSeconds(0.9);
        Assert.False(SocialPlatform.LocalUser.IsSigningIn);
        _host.StepSeconds(0.2 + SignInSimulation.Seconds + 0.1);
        Assert.True(Object.FindFirstObjectByType<GPSSignInOnStart>()!.SignedIn);
        Assert.Equal("Signed in", Toast.TitleText);
    }
}
