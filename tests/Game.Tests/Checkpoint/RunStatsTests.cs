using Torvane.Game.Tests.Popups;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>The climbing stats: a fall by its section, returns free and paid apart, finishes and the seconds climbed.</summary>
public sealed class RunStatsTests
{
    [Fact]
    public void A_fall_is_counted_in_the_section_reached_and_returns_free_and_paid_are_counted_apart()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 1, SavedRunSeconds = 10f, DeathShowsAds = false });
        var tracker = new GameObject("Tracker").AddComponent<ClimbTracker>();
        // The test course's first two checkpoints, and a third far above where passing the second leaves the player: section 2.
        tracker.Profile = new TowerProfile(ClimbCourse.StartPosition.Y, 60f, [(1, ClimbCourse.PointPosition(1).Y), (2, ClimbCourse.PointPosition(2).Y), (3, 40f)]);
        course.Rig.Frames(1);

        course.PressPopup("ButtonReturnOpenGame"); // the free continue
        course.CloseAd();
        course.PassCheckPoint(2);
        course.CloseAd();
        course.FallIntoDeathArea();

        Assert.Equal(1, RunStats.Falls);
        Assert.Equal(1, RunStats.FreeReturns);
        Assert.Equal(0, RunStats.RewardedReturns);
        Assert.Equal(2, RunStats.WorstSection());

        course.PressReturnButton();
        course.PressPopup("ButtonReturnVideo");
        course.Rig.WatchToEndAndClose();
        Assert.Equal(1, RunStats.RewardedReturns);
        Assert.Equal(1, RunStats.FreeReturns);
    }

    [Fact]
    public void Falls_from_the_ground_after_a_fall_higher_up_are_counted_in_the_first_section()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        var tracker = new GameObject("Tracker").AddComponent<ClimbTracker>();
        tracker.Profile = new TowerProfile(ClimbCourse.StartPosition.Y, 60f, [(1, ClimbCourse.PointPosition(1).Y), (2, 40f)]);
        course.Rig.Frames(1);
        RunStats.CountFall(1); // an earlier fall higher up
        course.FallIntoDeathArea(); // from the start platform: the peak since the last return is the ground
        course.Rig.Step(2); // the fall's fade ends

        Assert.Equal(2, RunStats.Falls);
        Assert.Equal(new[] { (0, 1), (1, 1) }, RunStats.FallsBySection());
        Assert.Equal(0, RunStats.WorstSection()); // a tie goes to the lowest section
    }

    [Fact]
    public void A_finish_counts_a_run_finished_and_the_timer_seconds_are_counted_as_climbed()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        new GameObject("Tracker").AddComponent<ClimbTracker>();
        course.Timer.StartTimer();
        course.Rig.Step(3.2);
        GamePopups.Finish().Show();
        course.Rig.Step(2);

        Assert.Equal(1, RunStats.RunsFinished);
        Assert.InRange(RunStats.ClimbSeconds, 3, 4);
    }

    [Theory]
    [InlineData(0, 2, "Start to checkpoint 1")]
    [InlineData(3, 7, "Checkpoint 3 to 4")]
    [InlineData(6, 7, "Checkpoint 6 to the finish")]
    public void Sections_are_named_by_the_checkpoints_around_them(int section, int count, string name) =>
        Assert.Equal(name, TowerProfile.SectionName(section, count));
}
