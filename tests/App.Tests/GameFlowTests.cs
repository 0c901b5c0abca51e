using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Torvane.App.Tests.Support;
using Torvane.Engine;

namespace Torvane.App.Tests;

/// <summary>
/// What a new player does, played through the real app from its first screen: the splash, a click on PLAY, the
/// loading screen, the game scene with its intro skipped, the recording tool's jump to checkpoint 1, a fall off
/// its landing, and the return button's rewarded video that brings the player back; then the next launch, with its
/// app-open ad and the free return to the saved checkpoint. Headless runs (on the manual clock, so every run is the
/// same) read the report, the analytics dump and the saved store of the data folder; one window run under Xvfb
/// checks the HUD is drawn. The ads are the "always" profile: every request fills at once.
/// </summary>
public class GameFlowTests
{
    private const int Width = 1280, Height = 720;

    // Reference pixels of the 1920×1080 canvas to window pixels: the canvas is scaled to fit the window.
    private static readonly float CanvasScale = MathF.Min(Width / 1920f, Height / 1080f);

    private static Vector2 OnWindow(Vector2 reference) => reference * CanvasScale;

    // Centres in reference pixels, from the game canvas's layout: the intro's SKIP (220×84, 150 px in from the
    // right, 60 px up from the bottom), the return button (190×190, 130 px in from the right edge, 180 px above the
    // middle), the checkpoint popup's WATCH AD and "No thanks" (200 and 80 px above the bottom of an 860×600 card in
    // the middle), and the full-screen ad's close control (220×84, 32 px in from the right, 18 px down from the top).
    private static readonly Vector2 SkipCentre = new(1920 - 150, 1080 - 60);
    private static readonly Vector2 ReturnButtonCentre = new(1920 - 130, 540 - 180);
    private static readonly Vector2 WatchAdCentre = new(960, 540 + 300 - 200);
    private static readonly Vector2 NoThanksCentre = new(960, 540 + 300 - 80);
    private static readonly Vector2 AdCloseCentre = new(1920 - 32 - 110, 18 + 42);

    // The game scene is up about 4.2 s into a first launch with PLAY clicked at 3 s (2.1 s of splash, 1 s of the
    // loading screen's delay); SKIP is clicked well after that.
    private const double PlayAt = 3.0, SkipAt = 5.2, JumpToCheckPointAt = 5.8;
    // Checkpoint 1 asks for an interstitial, which covers the game until its close control shows 5 s later.
    private const double InterstitialClosedAt = 11.2;
    // The walk takes the player off the landing of checkpoint 1 (4 m/s, the landing is 6 m across); the fall into
    // the catch volume under the course takes about 3 s more.
    private const double WalkFrom = 11.6, WalkTo = 13.0, FallenBy = 17.5;
    private const double ReturnAt = 18.2, WatchAt = 19.0;

    private static readonly Course Shipped = CourseFile.Parse(
        File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "assets", "course", "course.json")), "course.json");

    private static Vector3 StartPosition => Shipped.StartPosition;
    private static Vector3 CheckPointOneReturn => Shipped.Checkpoints.Single(c => c.Id == 1).Point;

    // ---- scenarios ----

    [Fact]
    public void A_first_launch_with_a_click_on_play_ends_in_the_game_scene_with_a_saved_record_and_no_errors()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = new Script().Click(PlayAt, OnWindow(MenuSceneBuilder.PlayCentre));
        var run = RunHeadless(dir, data, script, frames: 360);

        Assert.Equal(Constants.GameScene, run.Report.GetProperty("scene").GetString());
        Assert.Equal(0, run.Report.GetProperty("errors").GetInt32());
        // The scene's own player stands on the start of the course.
        AssertNear(StartPosition, Position(run.Report), 0.3f, run);

        using (var store = OpenStore(data))
        {
            var record = Record(store);
            Assert.Equal(0, record.GetProperty("GameData").GetProperty("CheckPointId").GetInt32());
            Assert.True(record.GetProperty("IsFirst").GetBoolean(), "the first-launch defaults are not marked as applied");
            Assert.Equal(1, store.GetInt(AdsAppOpenAds.SessionKey));
            // The intro is still playing: it is stored as seen only once it ends or is skipped.
            Assert.False(store.HasKey(UI_Intro.IntroKey));
        }
        // The first session never shows an app-open ad.
        Assert.DoesNotContain("Showing app open ad.", run.Result.Stdout);
    }

    [Fact]
    public void The_second_launch_counts_its_session_and_shows_an_app_open_ad_over_the_splash_that_escape_closes()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        RunHeadless(dir, data, new Script().Click(PlayAt, OnWindow(MenuSceneBuilder.PlayCentre)), frames: 360);

        // The app-open ad closes once its control shows (3 s); the splash then fills (6 s on later launches) and
        // hands over to the menu.
        var again = RunHeadless(dir, data, new Script().Key(3.5, "ESCAPE"), frames: 600);
        Assert.Contains("Showing app open ad.", again.Result.Stdout);
        Assert.Contains("App open ad full screen content closed.", again.Result.Stdout);
        Assert.Equal(Constants.MenuScene, again.Report.GetProperty("scene").GetString());
        Assert.Equal(0, again.Report.GetProperty("errors").GetInt32());
        using var store = OpenStore(data);
        Assert.Equal(2, store.GetInt(AdsAppOpenAds.SessionKey));
    }

    [Fact]
    public void Reaching_checkpoint_one_saves_it_and_a_fall_puts_the_player_back_at_the_start()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var run = RunHeadless(dir, data, ClimbAndFall(), frames: Frames(FallenBy));

        Assert.Equal(Constants.GameScene, run.Report.GetProperty("scene").GetString());
        AssertNear(StartPosition, Position(run.Report), 0.3f, run);
        Assert.True(run.Report.GetProperty("player").GetProperty("grounded").GetBoolean(), run.Report.ToString());
        AssertOnlyKnownErrors(run);

        var events = AnalyticsNames(data);
        Assert.Contains("CheckPoint_1", events);
        Assert.DoesNotContain("CheckPoint_2", events);
        using var store = OpenStore(data);
        // The fall leaves the saved checkpoint as it was; the skip stored the intro as seen.
        Assert.Equal(1, Record(store).GetProperty("GameData").GetProperty("CheckPointId").GetInt32());
        Assert.Equal(1, store.GetInt(UI_Intro.IntroKey));
    }

    /// <summary>How the player answers the return offer after the fall.</summary>
    public enum ReturnAnswer
    {
        /// <summary>Return button, WATCH AD, the video watched to the end and closed with its close control.</summary>
        WatchedInPopup,
        /// <summary>Return button, WATCH AD, the video skipped with Escape once it can be skipped.</summary>
        SkippedInPopup,
        /// <summary>Return button, "No thanks"; a second press of the button (now its video face) plays the video, watched to the end.</summary>
        WatchedFromButtonAfterNoThanks,
    }

    /// <summary>
    /// After the fall: a watched video puts the player on checkpoint 1's return point and records the reward it was
    /// asked with (1 from the popup, 2 from the button's video face); a skipped one leaves the player at the start
    /// and records none.
    /// </summary>
    [Theory]
    [InlineData(ReturnAnswer.WatchedInPopup, "keyboard")]
    [InlineData(ReturnAnswer.SkippedInPopup, "keyboard")]
    [InlineData(ReturnAnswer.WatchedFromButtonAfterNoThanks, "keyboard")]
    [InlineData(ReturnAnswer.WatchedInPopup, "mobile")]
    public void The_return_button_brings_the_player_back_to_checkpoint_one_only_for_a_watched_video(ReturnAnswer answer, string controller)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = ClimbAndFall(controller).Click(ReturnAt, OnWindow(ReturnButtonCentre));
        double videoAt = WatchAt;
        if (answer == ReturnAnswer.WatchedFromButtonAfterNoThanks)
        {
            script.Click(WatchAt, OnWindow(NoThanksCentre));
            videoAt = WatchAt + 1.0;
            script.Click(videoAt, OnWindow(ReturnButtonCentre));
        }
        else script.Click(WatchAt, OnWindow(WatchAdCentre));
        // The reward needs 10 s of the video on screen, then its close control shows; it can be skipped after 3 s.
        if (answer == ReturnAnswer.SkippedInPopup) script.Key(videoAt + 4.0, "ESCAPE");
        else script.Click(videoAt + 10.7, OnWindow(AdCloseCentre));
        var run = RunHeadless(dir, data, script, controller: controller);

        Assert.Equal(Constants.GameScene, run.Report.GetProperty("scene").GetString());
        AssertOnlyKnownErrors(run);
        var rewards = Analytics(data).Where(e => e.GetProperty("name").GetString() == "WatchAds").ToList();
        if (answer == ReturnAnswer.SkippedInPopup)
        {
            AssertNear(StartPosition, Position(run.Report), 0.3f, run);
            Assert.Empty(rewards);
            return;
        }
        AssertNear(CheckPointOneReturn, Position(run.Report), 1f, run);
        var reward = Assert.Single(rewards);
        int expectedId = answer == ReturnAnswer.WatchedInPopup ? AdsRewardID.CheckPoint : AdsRewardID.CheckPointDirect;
        Assert.Equal(expectedId, reward.GetProperty("params").GetProperty("AdsSuccess").GetInt32());
    }

    [Fact]
    public void The_next_launch_after_checkpoint_one_offers_a_free_return_there_that_continue_takes()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var first = new Script()
            .Click(PlayAt, OnWindow(MenuSceneBuilder.PlayCentre))
            .Click(SkipAt, OnWindow(SkipCentre))
            .Key(JumpToCheckPointAt, "J");
        RunHeadless(dir, data, first, frames: Frames(JumpToCheckPointAt + 0.5));
        using (var store = OpenStore(data))
            Assert.Equal(1, Record(store).GetProperty("GameData").GetProperty("CheckPointId").GetInt32());

        // The later launch: the app-open ad over the splash (closed after its 3 s), 6 s of splash, the menu from
        // about 9.6 s of the host's clock, the game scene about 1.2 s after PLAY with the intro already seen, and
        // the checkpoint popup open at once with CONTINUE where WATCH AD sits during play.
        var again = new Script()
            .Key(3.5, "ESCAPE")
            .Click(10.5, OnWindow(MenuSceneBuilder.PlayCentre))
            .Click(15.0, OnWindow(WatchAdCentre));
        var run = RunHeadless(dir, data, again);

        Assert.Equal(Constants.GameScene, run.Report.GetProperty("scene").GetString());
        AssertNear(CheckPointOneReturn, Position(run.Report), 1f, run);
        AssertOnlyKnownErrors(run);
        // The return was free: no video was asked for.
        Assert.DoesNotContain("WatchAds", AnalyticsNames(data));
    }

    [SkippableFact]
    public void In_a_window_the_game_scene_draws_the_run_timer_over_the_world()
    {
        DisplayTools.RequireXvfb();
        using var dir = new TempDir();
        var data = dir.File("data");
        // Straight into the game scene with the intro already seen, so the HUD is up from the first frame and no
        // click has to meet a screen in the window's own time.
        Directory.CreateDirectory(data);
        using (var store = KeyValueStore.OpenFile(Path.Combine(data, "torvane.db")))
            store.SetInt(UI_Intro.IntroKey, 1);
        var shot = dir.File("game.png");
        var report = dir.File("report.json");
        var r = AppProcess.RunOnVirtualDisplay(["--scene", Constants.GameScene, "--ads", "always", "--frames", "90", "--size", $"{Width}x{Height}",
            "--screenshot", shot, "--report", report, "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.ToString());
        using (var json = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(Constants.GameScene, json.RootElement.GetProperty("scene").GetString());
            Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt32());
        }

        // The timer's pill (420×100 reference pixels, centred along the top, 38 px down) is a dark bar with white
        // digits; behind it is the bright sky or the pale start island. The intro's letterbox, dark too, would cover
        // the top 120 px while it played, so a strip of the top edge beside the HUD must show the world.
        var png = Png.Load(shot);
        var pill = new RectF(960 - 160, 38 + 15, 320, 70);
        double dark = Fraction(png, pill, c => c.R + c.G + c.B < 400);
        double white = Fraction(png, pill, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(dark > 0.5, $"{dark:P0} of the run timer's pill is dark: the HUD is not drawn");
        Assert.True(white > 0.03, $"{white:P0} of the run timer's pill is white: its digits are not drawn");
        double letterbox = Fraction(png, new RectF(1180, 3, 220, 20), c => c.R + c.G + c.B < 150);
        Assert.True(letterbox < 0.5, $"{letterbox:P0} of the top edge is the intro's letterbox: the intro played although it was seen");
    }

    /// <summary>The share of pixels in a rectangle of reference pixels (sampled every other window pixel) that pass <paramref name="test"/>.</summary>
    private static double Fraction(Png png, RectF reference, Func<(byte R, byte G, byte B), bool> test)
    {
        var from = OnWindow(new Vector2(reference.X, reference.Y));
        var to = OnWindow(new Vector2(reference.Right, reference.Bottom));
        int hits = 0, all = 0;
        for (int y = (int)from.Y; y < (int)to.Y; y += 2)
            for (int x = (int)from.X; x < (int)to.X; x += 2)
            {
                all++;
                if (test(png[x, y])) hits++;
            }
        return (double)hits / all;
    }

    // ---- the climb ----

    /// <summary>PLAY, SKIP, J to checkpoint 1, Escape on its interstitial, then a walk off the landing.</summary>
    /// <remarks>
    /// The walk heads +z, off the landing's outer side (away from the tower's axis at x −13.4, z −4.2), where nothing
    /// lies below but the catch volume (the course's steps lead on along +x and back along −x). Movement follows the
    /// camera, which still looks along the start's facing (yaw 180°): the mouse moves to the buttons, with no look
    /// button held, leave it alone, as the touch camera is; so S, or the stick pulled back, heads +z.
    /// </remarks>
    private static Script ClimbAndFall(string controller = "keyboard") => new Script(touch: controller == "mobile")
        .Click(PlayAt, OnWindow(MenuSceneBuilder.PlayCentre))
        .Click(SkipAt, OnWindow(SkipCentre))
        .Key(JumpToCheckPointAt, "J")
        .Key(InterstitialClosedAt, "ESCAPE")
        .Walk(WalkFrom, WalkTo, key: "S", stick: new Vector2(0, 1));

    // ---- running the app ----

    private sealed record Run(AppResult Result, JsonElement Report)
    {
        public override string ToString() => $"{Report}\n{Result}";
    }

    /// <summary>A headless run with the script; without <paramref name="frames"/> it ends 1 s after the last event.</summary>
    private static Run RunHeadless(TempDir dir, string data, Script script, int? frames = null, string controller = "keyboard")
    {
        var scriptFile = dir.File($"script-{Guid.NewGuid():N}.txt");
        var report = dir.File($"report-{Guid.NewGuid():N}.json");
        File.WriteAllText(scriptFile, script.ToString());
        // --trailer: the scenarios reach checkpoint 1 with the recording tool's J.
        var args = new List<string> { "--headless", "--trailer", "--ads", "always", "--controller", controller, "--size", $"{Width}x{Height}", "--input-script", scriptFile,
            "--report", report, "--data-dir", data };
        if (frames is int n) args.AddRange(["--frames", n.ToString(CultureInfo.InvariantCulture)]);
        var r = AppProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return new Run(r, json.RootElement.Clone());
    }

    /// <summary>Headless frames (60 a second) up to <paramref name="seconds"/> of the host's clock.</summary>
    private static int Frames(double seconds) => (int)Math.Ceiling(seconds * 60);

    private static Vector3 Position(JsonElement report)
    {
        var p = report.GetProperty("player").GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float metres, Run run) =>
        Assert.True(Vector3.Distance(expected, actual) <= metres, $"player at {actual}, expected within {metres} m of {expected}\n{run}");

    // An interstitial's close hands the game back to the foreground; the app-open ad tries to show 1.5 s later and
    // finds the guard after a mediated ad (1.7 s) still up, which it logs as an error by design.
    private static readonly string[] KnownErrors = ["App open ad is not ready yet."];

    private static void AssertOnlyKnownErrors(Run run)
    {
        // The console log puts errors on the error stream.
        var errors = run.Result.Stderr.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.All(errors, e => Assert.Contains(KnownErrors, k => e.Contains(k, StringComparison.Ordinal)));
        Assert.Equal(errors.Count, run.Report.GetProperty("errors").GetInt32());
    }

    // ---- what the data folder holds ----

    private static KeyValueStore OpenStore(string data)
    {
        var path = Path.Combine(data, "torvane.db");
        Assert.True(File.Exists(path), $"no saved data at {path}");
        return KeyValueStore.OpenFile(path);
    }

    private static JsonElement Record(KeyValueStore store)
    {
        var text = store.GetString(KivSave.Key);
        Assert.False(string.IsNullOrEmpty(text), $"no saved record under \"{KivSave.Key}\"");
        using var json = JsonDocument.Parse(text);
        return json.RootElement.Clone();
    }

    private static List<JsonElement> Analytics(string data)
    {
        var dump = AppProcess.Run(["--analytics-dump", "--data-dir", data]);
        Assert.True(dump.ExitCode == 0, dump.ToString());
        return dump.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => { using var e = JsonDocument.Parse(line); return e.RootElement.Clone(); })
            .Where(e => e.GetProperty("sdk").GetString() == "analytics")
            .ToList();
    }

    private static List<string> AnalyticsNames(string data) => Analytics(data).Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// An input script at seconds of the host's clock: presses at window pixels (mouse clicks, or finger taps for
    /// the touch controls), key taps, and walks.
    /// </summary>
    private sealed class Script(bool touch = false)
    {
        // The on-screen stick's centre in reference pixels (340 px from the left, 320 px up from the bottom), and
        // how far a finger pushes it.
        private static readonly Vector2 StickCentre = new(340, 1080 - 320);
        private const float StickPush = 160f;

        private readonly StringBuilder _lines = new();

        private Script Line(double at, string evt)
        {
            _lines.Append(CultureInfo.InvariantCulture, $"{at:0.###} {evt}\n");
            return this;
        }

        private static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");

        /// <summary>A press of 50 ms at <paramref name="p"/>; the mouse moves there 0.2 s before.</summary>
        public Script Click(double at, Vector2 p) => touch
            ? Line(at, $"touch_down 0 {Px(p)}").Line(at + 0.05, "touch_up 0")
            : Line(at - 0.2, $"mouse_move {Px(p)}").Line(at, "mouse_down left").Line(at + 0.05, "mouse_up left");

        /// <summary>A tap of 50 ms.</summary>
        public Script Key(double at, string key) => Line(at, $"key_down {key}").Line(at + 0.05, $"key_up {key}");

        /// <summary>
        /// A walk from <paramref name="from"/> to <paramref name="to"/>: <paramref name="key"/> held, or with the touch
        /// controls the stick pushed along <paramref name="stick"/> (a unit direction on screen, y down).
        /// </summary>
        public Script Walk(double from, double to, string key, Vector2 stick)
        {
            if (!touch) return Line(from, $"key_down {key}").Line(to, $"key_up {key}");
            var centre = OnWindow(StickCentre);
            return Line(from, $"touch_down 1 {Px(centre)}")
                .Line(from + 0.05, $"touch_move 1 {Px(centre + OnWindow(stick * StickPush))}")
                .Line(to, "touch_up 1");
        }

        public override string ToString() => _lines.ToString();
    }
}
