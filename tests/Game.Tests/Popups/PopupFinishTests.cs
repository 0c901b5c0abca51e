using Torvane.Game.Tests.Hud;

namespace Torvane.Game.Tests.Popups;

/// <summary>The finish popup: the times it shows, the best time it records, the timer it stops and the HUD it hides.</summary>
public sealed class PopupFinishTests : IDisposable
{
    private HudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // The saved best before the run, the run's seconds, then what the popup shows as best, what is stored after,
    // and whether the popup says NEW BEST!.
    [Theory]
    [InlineData(0, 95, "--:--:--", 95, true)]     // the first finish: no best yet shows the dash
    [InlineData(120, 95, "00:02:00", 95, true)]   // a new best still shows the old one
    [InlineData(60, 95, "00:01:00", 60, false)]   // slower: the best stays
    [InlineData(95, 95, "00:01:35", 95, false)]   // equal: nothing to record
    public void Shows_the_run_time_and_the_best_from_before_the_run_and_records_a_new_best(int best, int run, string shownBest, int storedAfter, bool newBest)
    {
        _rig.Dispose();
        _rig = new HudRig(new GameData { BestTime = best });
        KivSave.SaveKivConfig();
        var finish = WithBadge(GamePopups.Finish());
        _rig.Timer.TotalTime = run;

        finish.Show();

        Assert.True(finish.PopupBase.IsShow);
        Assert.Equal(shownBest, finish.TxtBestTime.Content);
        Assert.Equal(StringUtils.ConvertSecondTo_H_M_S(run), finish.TxtCurrentTime.Content);
        Assert.Equal(newBest, finish.IsNewBest);
        Assert.Equal(newBest, finish.NewBest!.ActiveSelf);
        Assert.Equal("", finish.TxtNote!.Content);
        Assert.Equal(storedAfter, GameModels.GetData.BestTime);
        KivSave.LoadKivConfig(); // what a later launch reads
        Assert.Equal(storedAfter, GameModels.GetData.BestTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void A_run_a_recording_tool_helped_records_no_best_and_says_so(int best)
    {
        _rig.Dispose();
        _rig = new HudRig(new GameData { BestTime = best });
        KivSave.SaveKivConfig();
        var stored = PlayerPrefs.GetString(KivSave.Key);
        var finish = WithBadge(GamePopups.Finish());
        _rig.Timer.TotalTime = 25;
        _rig.Timer.MarkAssisted();

        finish.Show();

        Assert.Equal("00:00:25", finish.TxtCurrentTime.Content);
        Assert.False(finish.IsNewBest);
        Assert.False(finish.NewBest!.ActiveSelf);
        Assert.Equal(PopupFinish.AssistedNote, finish.TxtNote!.Content);
        Assert.Equal(best, GameModels.GetData.BestTime);
        Assert.Equal(stored, PlayerPrefs.GetString(KivSave.Key));
    }

    [Fact]
    public void The_finish_ends_the_run_once_a_second_entry_changes_nothing_and_the_saved_checkpoint_is_no_longer_offered()
    {
        RunRecord.SaveCheckPoint(4, 80f, assisted: false);
        Assert.Equal(4, RunRecord.ContinueCheckPointId);
        var finish = WithBadge(GamePopups.Finish());
        _rig.Timer.TotalTime = 120;

        finish.Show();
        _rig.Timer.TotalTime = 130; // a later entry of the finish line must not record again
        finish.Show();

        Assert.Equal(120, GameModels.GetData.BestTime);
        Assert.Equal("00:02:00", finish.TxtCurrentTime.Content);
        Assert.True(RunRecord.IsFinished);
        Assert.Equal(0, RunRecord.ContinueCheckPointId);
        Assert.Equal(4, GameModels.GetData.CheckPointId); // the record keeps its checkpoint; only the offer goes
    }

    private static PopupFinish WithBadge(PopupFinish finish)
    {
        finish.NewBest = new GameObject("NewBest");
        finish.NewBest.SetActive(false);
        finish.TxtNote = new GameObject("Note").AddComponent<Text>();
        return finish;
    }

    [Fact]
    public void Opening_stops_the_run_timer_for_good_and_hides_the_hud_list_without_showing_it_again()
    {
        var music = _rig.Music.GameObject;
        var energy = _rig.Energy.GameObject;
        var finish = GamePopups.Finish(_rig.Timer.GameObject, null, music, energy);
        _rig.Timer.StartTimer();
        _rig.Step(3.5);

        finish.Show();
        _rig.Step(0.1);
        _rig.Timer.GameObject.SetActive(true); // even a timer shown again stays where it stopped
        _rig.Step(5);

        Assert.Equal(3, _rig.Timer.TotalTime);
        Assert.Equal("00:00:03", finish.TxtCurrentTime.Content);
        Assert.False(music.ActiveSelf);
        Assert.False(energy.ActiveSelf);
        Assert.Equal(3, GameModels.GetData.BestTime);
    }
}
