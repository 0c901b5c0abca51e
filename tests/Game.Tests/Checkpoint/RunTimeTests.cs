using Torvane.Game.Tests.Gameplay;
using Torvane.Game.Tests.Popups;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>
/// A run's time is the whole climb: the time at a checkpoint is stored with it, a continued run resumes it, a finished
/// run is not offered again, and a best time is never shorter than the climb from the ground.
/// </summary>
public sealed class RunTimeTests
{
    private static PopupFinish Finish()
    {
        var finish = GamePopups.Finish();
        finish.NewBest = new GameObject("NewBest");
        return finish;
    }

    [Fact]
    public void A_checkpoint_stores_the_run_time_under_a_key_of_its_own_and_the_record_keeps_its_text()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        course.Timer.TotalTime = 42;

        course.PassCheckPoint(1);

        Assert.Equal(42f, PlayerPrefs.GetFloat(RunRecord.TimeKey));
        Assert.Equal(0, PlayerPrefs.GetInt(RunRecord.AssistedKey, -1));
        Assert.Equal("{\"GameData\":{\"BestTime\":0,\"Day\":0,\"CheckPointId\":1,\"Energy\":0},\"IsRemoveAds\":false,\"IsFirst\":false}",
            PlayerPrefs.GetString(KivSave.Key));
        Assert.Equal(42f, course.Player.CurrentCheckPointTime);
    }

    [Fact]
    public void Continuing_a_saved_run_resumes_its_time_and_the_finish_counts_the_whole_climb()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 2, SavedRunSeconds = 300f });
        course.Timer.StartTimer();
        course.Rig.Step(1.5); // the player reads the offer; the timer counts from the ground meanwhile
        Assert.Equal(1, course.Timer.TotalTime);

        course.PressPopup("ButtonReturnOpenGame");
        course.CloseAd();
        Assert.Equal(300, course.Timer.TotalTime);

        double from = Time.NowPrecise;
        course.Rig.Step(20.2 - (Time.NowPrecise - from));
        var finish = Finish();
        finish.Show();

        Assert.InRange(GameModels.GetData.BestTime, 319, 322);
        Assert.True(finish.IsNewBest);
    }

    [Fact]
    public void A_return_after_a_fall_in_the_same_run_keeps_the_timer_running_where_it_is()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        course.Timer.TotalTime = 20;
        course.PassCheckPoint(1);
        course.CloseAd();
        course.Timer.TotalTime = 50; // climbing on, then a fall
        course.FallIntoDeathArea();

        course.PressReturnButton();
        course.PressPopup("ButtonReturnVideo");
        course.Rig.WatchToEndAndClose();

        PoseAssert.Near(ClimbCourse.PointPosition(1), course.Pose.Position);
        Assert.Equal(50, course.Timer.TotalTime); // not back to the 20 s of the checkpoint
    }

    [Fact]
    public void Declining_the_continue_then_paying_for_the_saved_checkpoint_still_counts_its_climb()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 2, SavedRunSeconds = 300f });
        course.PressPopup("ButtonNoThanks");
        course.Timer.TotalTime = 15;

        course.PressReturnButton(); // the video face since the start of a saved run
        course.PressPopup("ButtonReturnVideo");
        course.Rig.WatchToEndAndClose();

        PoseAssert.Near(ClimbCourse.PointPosition(2), course.Pose.Position);
        Assert.Equal(300, course.Timer.TotalTime);
    }

    public static TheoryData<string> UnrankedSaves => new() { "helped by the recording tool", "saved before run times were kept" };

    [Theory]
    [MemberData(nameof(UnrankedSaves))]
    public void Continuing_a_run_whose_time_is_not_a_climb_records_no_best(string save)
    {
        var options = save.StartsWith("helped", StringComparison.Ordinal)
            ? new CourseOptions { SavedCheckPointId = 2, SavedRunSeconds = 30f, SavedRunAssisted = true }
            : new CourseOptions { SavedCheckPointId = 2 };
        using var course = new ClimbCourse(options);
        course.PressPopup("ButtonReturnOpenGame");
        course.CloseAd();
        Assert.True(course.Timer.IsAssisted);
        course.Timer.TotalTime = 40;

        // A checkpoint reached on the way keeps the mark for the next launch.
        course.PassCheckPoint(3);
        Assert.Equal(1, PlayerPrefs.GetInt(RunRecord.AssistedKey));
        course.CloseAd();
        Finish().Show();

        Assert.Equal(0, GameModels.GetData.BestTime);
    }

    [Fact]
    public void After_a_finish_the_next_game_starts_from_the_ground_without_a_continue_offer()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        course.Timer.TotalTime = 30;
        course.PassCheckPoint(1);
        course.CloseAd();
        course.PassCheckPoint(2);
        course.CloseAd();
        course.Timer.TotalTime = 90;
        Finish().Show();
        Assert.Equal(90, GameModels.GetData.BestTime);

        course.Replay(); // PLAY AGAIN

        Assert.False(course.Popup.IsShow);
        Assert.False(course.Return.IsShow);
        Assert.Equal(0, course.Timer.TotalTime);
        Assert.Equal(2, ClimbCourse.StoredCheckPointId); // the record keeps it; only the offer is gone

        // The new run's first checkpoint is a run again: saved with its own time, offered on the next launch.
        course.Timer.TotalTime = 12;
        course.PassCheckPoint(1);
        Assert.False(RunRecord.IsFinished);
        Assert.Equal(1, RunRecord.ContinueCheckPointId);
        Assert.Equal(12f, RunRecord.TimeAtCheckPoint);
    }
}
