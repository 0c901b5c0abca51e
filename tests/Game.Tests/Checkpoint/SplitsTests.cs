/*
 * Checks the two tables behind the splits: RunTable holds the current run's time at each
 * checkpoint and BestTable that of the best run. Reaching a checkpoint records into the first, the
 * banner shows the difference to the second, and a finish copies the run over the best only when
 * it is a new best and was not assisted. The tests set Timer.TotalTime before each checkpoint or
 * finish, because that is the time which gets stored. Some put entries into the tables directly to
 * stand for earlier runs.
 */
using Torvane.Game.Tests.Popups;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>Splits: the run time stored at each checkpoint, its difference to the best run's, and which runs become the best.</summary>
public sealed class SplitsTests
{
    /// <summary>
    /// Each row is the run's split, the stored best or null, and the standing and text expected.
    /// The difference is run minus best: 20.0 - 20.8 gives -0.8, ahead. A gap of 0.04 s shows as
    /// 0.0 and counts as even, and 125.0 - 65.4 stays in plain seconds as +59.6.
    /// </summary>
    public static TheoryData<double, double?, SplitStanding, string> Deltas => new()
    {
        { 20.0, 20.8, SplitStanding.Ahead, "-0.8" },
        { 21.3, 20.0, SplitStanding.Behind, "+1.3" },
        { 20.04, 20.0, SplitStanding.Even, "0.0" },
        { 20.0, 20.0, SplitStanding.Even, "0.0" },
        { 20.0, null, SplitStanding.NoBest, "" },
        { 125.0, 65.4, SplitStanding.Behind, "+59.6" },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void A_split_reached_at_a_checkpoint_is_stored_and_its_difference_to_the_stored_best_is_shown(double run, double? best, SplitStanding standing, string text)
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        course.Banner.TxtSplit = new GameObject("Split").AddComponent<Text>();
        course.Banner.TxtDelta = new GameObject("Delta").AddComponent<Text>();
        // A null best leaves the table without an entry, which is the NoBest case. The number is
        // written in the invariant culture, so its decimal point does not depend on the machine.
        if (best is { } b) RunSplits.BestTable.Put("2", 2, b.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        course.Timer.TotalTime = 5;
        course.PassCheckPoint(1);
        course.CloseAd();

        RunSplits.Record(2, run); // as the checkpoint does it, with the tenths the whole-second count cannot set
        course.Banner.Show(2);

        Assert.Equal(run, RunSplits.RunSplit(2));
        Assert.Equal(5.0, RunSplits.RunSplit(1)); // the first checkpoint's split was stored when it was reached
        Assert.Equal(standing, RunSplits.DeltaAt(2).Standing);
        Assert.Equal(text, course.Banner.TxtDelta.Content);
        // Even and NoBest share white; only a real lead or lag is coloured.
        var colour = standing switch { SplitStanding.Ahead => SplitDelta.AheadColor, SplitStanding.Behind => SplitDelta.BehindColor, _ => Color.White };
        Assert.Equal(colour, course.Banner.TxtDelta.Color);
        Assert.Equal(RunSplits.FormatSplit(run), course.Banner.TxtSplit.Content);
    }

    [Fact]
    public void Each_checkpoint_reached_stores_the_run_time_and_a_new_climb_drops_the_later_splits_of_the_one_before()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        course.Timer.TotalTime = 10;
        course.PassCheckPoint(1);
        course.CloseAd();
        course.Timer.TotalTime = 30;
        course.PassCheckPoint(2);
        course.CloseAd();
        Assert.Equal(new[] { (1, 10.0), (2, 30.0) }, RunSplits.Current());

        // Recording checkpoint 1 again drops checkpoint 2's 30 s, which belongs to the earlier
        // climb; kept, it would mix two runs in one table.
        RunSplits.Record(1, 12); // the next climb reaches the first checkpoint again
        Assert.Equal(new[] { (1, 12.0) }, RunSplits.Current());
    }

    /// <summary>
    /// Tenths are cut, not rounded: 3725.09 is 1 h, 2 min and 5.09 s and reads 1:02:05.0. Hours
    /// appear only when there are some, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData("65.4", "1:05.4")]
    [InlineData("5", "0:05.0")]
    [InlineData("3725.09", "1:02:05.0")]
    [InlineData("-3", "0:00.0")]
    public void Splits_read_as_minutes_seconds_and_tenths(string seconds, string text) =>
        Assert.Equal(text, RunSplits.FormatSplit(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture)));

    private static PopupFinish Finish() => GamePopups.Finish();

    /// <summary>
    /// The finish at 80 s beats the stored 100 s, so the 20 s split replaces the 25 s one. The
    /// listed -5.0 is still measured against the old 25, although the table already holds 20 by
    /// then.
    /// </summary>
    [Fact]
    public void A_clean_finish_that_is_a_new_best_makes_its_splits_the_best_and_lists_them_against_the_old_ones()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        GameModels.SetBestTime(100);
        RunSplits.BestTable.Put("1", 1, "25");
        course.Timer.TotalTime = 20;
        course.PassCheckPoint(1);
        course.CloseAd();
        course.Timer.TotalTime = 80;
        var finish = Finish();
        // The text has to be attached before Show, which fills it.
        finish.TxtSplits = new GameObject("Splits").AddComponent<Text>();
        finish.Show();

        Assert.True(finish.IsNewBest);
        Assert.Equal(new[] { (1, 20.0) }, RunSplits.Best());
        Assert.Equal("CP1 0:20.0 -5.0", finish.TxtSplits.Content);
    }

    public static TheoryData<string> HelpedRuns => new() { "moved along by the recording tool", "continued from a run the tool helped", "continued from a checkpoint saved without a time" };

    /// <summary>
    /// In each case the run counts as assisted: by the explicit mark, or by taking the continue of
    /// a helped run or of one saved without a time.
    /// </summary>
    [Theory]
    [MemberData(nameof(HelpedRuns))]
    public void A_run_that_is_not_a_climb_from_the_ground_never_becomes_the_best(string how)
    {
        var options = how switch
        {
            "continued from a run the tool helped" => new CourseOptions { SavedCheckPointId = 1, SavedRunSeconds = 5f, SavedRunAssisted = true },
            "continued from a checkpoint saved without a time" => new CourseOptions { SavedCheckPointId = 1 },
            _ => new CourseOptions { DeathShowsAds = false },
        };
        using var course = new ClimbCourse(options);
        RunSplits.BestTable.Put("1", 1, "50");
        if (options.SavedCheckPointId != null)
        {
            course.PressPopup("ButtonReturnOpenGame");
            course.CloseAd();
        }
        else course.Timer.MarkAssisted();
        // With no best time stored, even this finish would become the best if the run counted; the
        // old 50 s split and a best time of 0 show that it did not.
        course.Timer.TotalTime = 8;
        course.PassCheckPoint(2);
        course.CloseAd();
        Finish().Show();

        Assert.Equal(new[] { (1, 50.0) }, RunSplits.Best());
        Assert.Equal(0, GameModels.GetData.BestTime);
    }

    [Fact]
    public void A_continued_clean_run_keeps_the_splits_of_its_earlier_part_and_can_become_the_best()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 1, SavedRunSeconds = 40f });
        // The split has to be in the table before the tracker starts, since the next frames check
        // that the tracker leaves it alone while a continue is on offer.
        RunSplits.RunTable.Put("1", 1, "40"); // left by the earlier launch that reached the checkpoint
        new GameObject("Tracker").AddComponent<ClimbTracker>();
        course.Rig.Frames(2); // a scene that may continue a run keeps its splits
        Assert.Equal(new[] { (1, 40.0) }, RunSplits.Current());
        course.PressPopup("ButtonReturnOpenGame");
        course.CloseAd();
        course.Timer.TotalTime = 70;
        course.PassCheckPoint(2);
        course.CloseAd();
        Finish().Show();

        // The best run is made of both launches: 40 s from the earlier one and 70 s from this one.
        Assert.Equal(new[] { (1, 40.0), (2, 70.0) }, RunSplits.Best());
    }
}
