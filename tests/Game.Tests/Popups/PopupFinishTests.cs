using Torvane.Game.Tests.Hud;

namespace Torvane.Game.Tests.Popups;

/// <summary>The finish popup: the times it shows, the best time it records, the timer it stops and the HUD it hides.</summary>
public sealed class PopupFinishTests : IDisposable
{
    private HudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // The saved best before the run, the run's seconds, then what the popup shows as best and what is stored after.
    [Theory]
    [InlineData(0, 95, "00:00:00", 95)]    // the first finish
    [InlineData(120, 95, "00:02:00", 95)]  // a new best still shows the old one
    [InlineData(60, 95, "00:01:00", 60)]   // slower: the best stays
    [InlineData(95, 95, "00:01:35", 95)]   // equal: nothing to record
    public void Shows_the_run_time_and_the_best_from_before_the_run_and_records_a_new_best(int best, int run, string shownBest, int storedAfter)
    {
        _rig.Dispose();
        _rig = new HudRig(new GameData { BestTime = best });
        KivSave.SaveKivConfig();
        var finish = GamePopups.Finish();
        _rig.Timer.TotalTime = run;

        finish.Show();

        Assert.True(finish.PopupBase.IsShow);
        Assert.Equal(shownBest, finish.TxtBestTime.Content);
        Assert.Equal(StringUtils.ConvertSecondTo_H_M_S(run), finish.TxtCurrentTime.Content);
        Assert.Equal(storedAfter, GameModels.GetData.BestTime);
        KivSave.LoadKivConfig(); // what a later launch reads
        Assert.Equal(storedAfter, GameModels.GetData.BestTime);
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
