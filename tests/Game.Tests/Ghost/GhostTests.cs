using Torvane.Game.Tests.Checkpoint;
using Ovrin;
using Torvane.Game.Tests.Popups;

namespace Torvane.Game.Tests.Ghost;

/// <summary>The ghost of the best run: recorded in one run, replayed in the next at the same places and times, kept only for a climb from the ground.</summary>
public sealed class GhostTests
{
    /// <summary>Moves the climber along a path of run time (seconds) every frame, before the recorder samples it.</summary>
    private sealed class Walker : MonoBase
    {
        public Func<double, GhostSample> Path = _ => default;
        public P_Controller Player = null!;
        public UI_Timer Timer = null!;

        protected override void Update()
        {
            var at = Path(Timer.PreciseSeconds);
            Player.Transform.Position = at.Position;
            Player.Transform.Rotation = MathX.Yaw(at.Yaw);
        }
    }

    // Across negative x and through yaw 0/360, so a wrong sign or a turn the long way round shows.
    private static GhostSample BestPath(double t) => new(new Vector3((float)(1.5 * t - 2), (float)(0.8 * t + 1), (float)(-0.6 * t)), MathX.Wrap360((float)(340 + 25 * t)));

    private static Walker Walk(ClimbCourse course, Func<double, GhostSample> path)
    {
        var walker = new GameObject("Walker").AddComponent<Walker>();
        walker.Path = path;
        walker.Player = course.Player;
        walker.Timer = course.Timer;
        return walker;
    }

    private static void StepUntil(ClimbCourse course, double seconds)
    {
        for (int i = 0; i < 100_000 && course.Timer.PreciseSeconds < seconds; i++) course.Rig.Frames(1);
        Assert.True(course.Timer.PreciseSeconds >= seconds, $"the run timer never reached {seconds} s");
    }

    private static void AssertAt(GhostRunner ghost, GhostSample expected)
    {
        Assert.NotNull(ghost.Figure);
        Assert.True(ghost.Figure!.ActiveSelf, "the ghost is hidden where the best run was");
        Assert.True(Vector3.Distance(expected.Position, ghost.Figure.Transform.Position) < 0.02f,
            $"ghost at {ghost.Figure.Transform.Position}, the best run was at {expected.Position}");
        float yaw = MathX.YawOf(ghost.Figure.Transform.Forward);
        float off = MathF.Abs(((yaw - expected.Yaw) % 360f + 540f) % 360f - 180f);
        Assert.True(off < 0.5f, $"ghost faces {yaw}°, the best run faced {expected.Yaw}°");
    }

    [Fact]
    public void A_best_run_recorded_in_one_run_replays_in_the_next_at_the_same_places_at_the_same_times()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        var first = GhostRunner.Create();
        Walk(course, BestPath);
        course.Timer.StartTimer();
        StepUntil(course, 4.0);
        Assert.False(first.Figure!.ActiveSelf); // no best run yet: nothing to replay
        GamePopups.Finish().Show();
        Assert.NotNull(BestGhost.Load());

        course.Replay();
        var ghost = GhostRunner.Create();
        Walk(course, _ => new GhostSample(ClimbCourse.StartPosition, 90f)); // this run stands still at the start
        course.Rig.Frames(2);
        Assert.False(ghost.Figure!.ActiveSelf); // the timer has not started
        course.Timer.StartTimer();
        foreach (double t in new[] { 0.3, 1.234, 2.0, 3.51 })
        {
            StepUntil(course, t);
            AssertAt(ghost, BestPath(course.Timer.PreciseSeconds));
        }

        course.Timer.PauseTime(true);
        course.Rig.Frames(1);
        Assert.False(ghost.Figure.ActiveSelf); // hidden while the timer does not run
        course.Timer.PauseTime(false);
        course.Rig.Frames(1);
        Assert.True(ghost.Figure.ActiveSelf);

        GameSettings.GhostEnabled = false;
        course.Rig.Frames(1);
        Assert.False(ghost.Figure.ActiveSelf); // the setting turns it off
        GameSettings.GhostEnabled = true;
        course.Rig.Frames(1);
        AssertAt(ghost, BestPath(course.Timer.PreciseSeconds));

        StepUntil(course, ghost.Best!.Duration + 0.2);
        Assert.False(ghost.Figure.ActiveSelf); // past the end of the best run's path
        Assert.Null(ghost.GetComponentInChildren<Collider>());
    }

    [Theory]
    [InlineData("moved along by the recording tool")]
    [InlineData("continued from a checkpoint reached in an earlier launch")]
    public void A_continued_or_assisted_run_never_becomes_the_ghost(string how)
    {
        bool continued = how.StartsWith("continued", StringComparison.Ordinal);
        using var course = new ClimbCourse(continued
            ? new CourseOptions { SavedCheckPointId = 1, SavedRunSeconds = 40f, DeathShowsAds = false }
            : new CourseOptions { DeathShowsAds = false });
        var old = new GhostPath();
        for (int i = 0; i < 7; i++) old.Add(new GhostSample(new Vector3(i, 0, 0), 0));
        BestGhost.Store(old);
        GameModels.SetBestTime(500); // any clean finish below is a new best
        var runner = GhostRunner.Create();
        Walk(course, BestPath);
        course.Timer.StartTimer();
        StepUntil(course, 1.0);
        if (continued)
        {
            course.PressPopup("ButtonReturnOpenGame"); // the run time jumps to the saved checkpoint's
            course.CloseAd();
        }
        else course.Timer.MarkAssisted();
        StepUntil(course, course.Timer.PreciseSeconds + 1.0);
        var finish = GamePopups.Finish();
        finish.Show();

        var stored = BestGhost.Load();
        if (continued)
        {
            Assert.True(runner.IsBroken);
            Assert.True(finish.IsNewBest);
            Assert.Null(stored); // the old ghost is not the new best run's, and this one lacks its earlier part
        }
        else
        {
            Assert.False(finish.IsNewBest);
            Assert.Equal(old.Encode(), stored?.Encode()); // the best run and its ghost stay as they were
        }
    }

    public static TheoryData<string, string> Corrupt => new()
    {
        { "not base64", "%%% not a path %%%" },
        { "unknown version", Convert.ToBase64String(new byte[] { 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }) },
        { "cut short", Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 }) },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void A_corrupt_stored_ghost_reads_as_none_and_is_reported_once(string how, string text)
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        BestGhost.Table.Put(BestGhost.RowKey, 1, text);
        int warnings = Log.WarningCount;
        var ghost = GhostRunner.Create();
        course.Timer.StartTimer();
        StepUntil(course, 0.5);

        Assert.Null(ghost.Best);
        Assert.False(ghost.Figure!.ActiveSelf);
        Assert.Null(BestGhost.Load());
        Assert.True(warnings + 1 == Log.WarningCount, $"{how}: {Log.WarningCount - warnings} warnings");
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(170f, 200f, 0.5f, 185f)]
    [InlineData(-30f, 30f, 0.5f, 0f)]
    public void Facing_turns_the_short_way_round(float a, float b, float k, float expected)
    {
        float yaw = GhostPath.LerpYaw(a, b, k);
        Assert.True(MathF.Abs(((yaw - expected) % 360f + 540f) % 360f - 180f) < 1e-3f, $"{yaw}");
    }
}
