using Ovrin;
using Torvane.Game.Tests.Popups;

namespace Torvane.Game.Tests.Menu;

/// <summary>What the game-scene buttons and the intro hand to the popups and the run timer: the popup that opens, the timer that counts.</summary>
public sealed class HudAndPopupHandOverTests
{
    [Theory]
    // the button pressed, the popup expected open ("settings" or "warning")
    [InlineData("settings", "settings")]
    [InlineData("home", "warning")]
    [InlineData("replay", "warning")]
    public void Each_game_button_opens_its_popup_and_no_other(string button, string opens)
    {
        using var host = new HeadlessHost();
        var settingsRig = new PopupRig(PopupTweenType.Static, backdrop: false);
        var settings = settingsRig.Popup.GameObject.AddComponent<PopupSettings>();
        settings.PopupBase = settingsRig.Popup;
        var warningRig = new PopupRig(PopupTweenType.Static, backdrop: false);
        var warning = warningRig.Popup.GameObject.AddComponent<PopupWarning>();
        warning.PopupBase = warningRig.Popup;
        var buttons = new GameObject("Buttons");
        Action click = button switch
        {
            "settings" => buttons.AddComponent<UI_ButtonSettings>().OnClick,
            "home" => buttons.AddComponent<UI_ButtonHome>().OnClick,
            _ => buttons.AddComponent<UI_ButtonReplay>().OnClick,
        };
        host.StepFrame();

        click();

        Assert.Equal(opens == "settings", settings.PopupBase.IsShow);
        Assert.Equal(opens == "warning", warning.PopupBase.IsShow);
    }

    [Theory]
    // intro seen before, game seconds after which the timer shows its first counted second
    [InlineData(false, 12.0)]
    [InlineData(true, 0.0)]
    public void The_run_timer_counts_from_the_moment_the_intro_hands_over(bool seen, double handOver)
    {
        using var rig = new IntroRig(seen);
        var timer = UI_Timer.Instance;

        rig.StepTo(handOver + 0.9);
        Assert.Equal(0, timer.TotalTime);
        rig.StepTo(handOver + 1.2);
        Assert.Equal(1, timer.TotalTime);
        rig.StepTo(handOver + 3.2);
        Assert.Equal(3, timer.TotalTime);
    }
}
