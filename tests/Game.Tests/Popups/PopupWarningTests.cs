/*
 * Opens the warning popup over a HUD rig and checks what happens to the objects it was given. Show
 * switches them off and keeps the requested action, Hide switches them on again, and the run timer
 * has to count on through both.
 */
using Torvane.Game.Tests.Hud;

namespace Torvane.Game.Tests.Popups;

/// <summary>The warning popup: the HUD it hides and shows again, the action it remembers, and the game that goes on behind it.</summary>
public sealed class PopupWarningTests : IDisposable
{
    private readonly HudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Show_hides_the_list_and_remembers_the_action_hide_closes_and_shows_every_entry_again()
    {
        var music = _rig.Music.GameObject;
        var energy = _rig.Energy.GameObject;
        // The null in the middle of the list has to be skipped by both Show and Hide, or energy
        // behind it would never be reached.
        var warning = GamePopups.Warning(music, null, energy);

        warning.Show(GameEnum.ButtonType.Replay);
        Assert.True(warning.PopupBase.IsShow);
        Assert.Equal(GameEnum.ButtonType.Replay, warning.Type);
        Assert.False(music.ActiveSelf);
        Assert.False(energy.ActiveSelf);

        // A second Show without a Hide replaces the action, and one Hide is still enough to bring
        // the HUD back.
        warning.Show(GameEnum.ButtonType.Home);
        Assert.Equal(GameEnum.ButtonType.Home, warning.Type);

        warning.Hide();
        Assert.False(warning.PopupBase.IsShow);
        Assert.True(music.ActiveSelf);
        Assert.True(energy.ActiveSelf);
    }

    [Fact]
    public void The_run_timer_keeps_counting_behind_the_popup_even_when_the_popup_hides_it()
    {
        // The timer's own object is in the list, so Show deactivates it. Counting has to go on
        // regardless: 1.5 + 4 = 5.5 seconds reads as 5, and one more second as 6.
        var warning = GamePopups.Warning(_rig.Timer.GameObject);
        _rig.Timer.StartTimer();
        _rig.Step(1.5);

        warning.Show(GameEnum.ButtonType.Home);
        _rig.Step(4);
        warning.OnClickNo();

        Assert.Equal(5, _rig.Timer.TotalTime);
        Assert.Equal("00:00:05", _rig.TimerText);
        Assert.False(warning.PopupBase.IsShow);
        _rig.Step(1);
        Assert.Equal(6, _rig.Timer.TotalTime);
    }
}
