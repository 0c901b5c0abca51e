namespace Torvane.Game.Tests.Triggers;

/// <summary>The triggers that act on the player's first entry and then switch themselves off: danger spots, the ads arming, the music hint and the tutorial hints.</summary>
public sealed class OneShotTriggerTests
{
    private static readonly Vector3 ZoneAt = new(3, 20, 3);

    [Fact]
    public void A_danger_spot_reports_its_number_once_and_switches_off()
    {
        DangerPoint spot = null!;
        using var rig = new TriggerRig(_ => (spot = TriggerRig.Zone<DangerPoint>(ZoneAt)).p = 4);

        rig.Pass(spot);
        rig.Pass(spot);

        Assert.Equal(new[] { "Danger_4" }, TriggerRig.Events().Where(n => n.StartsWith("Danger_", StringComparison.Ordinal)));
        Assert.False(spot.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ads_trigger_arms_the_countdown_overlay_without_starting_it_and_switches_off()
    {
        InterAdsTrigger trigger = null!;
        using var rig = new TriggerRig(_ => trigger = TriggerRig.Zone<InterAdsTrigger>(ZoneAt));
        Assert.Empty(Object.FindObjectsByType<UI_LoadingAds>()); // the scene carries no overlay: the trigger brings it

        rig.Enter(trigger);

        var overlay = Assert.Single(Object.FindObjectsByType<UI_LoadingAds>());
        Assert.True(overlay.IsArmed);
        Assert.Equal(0, overlay.SecondsLeft); // armed only: no countdown runs
        Assert.Null(overlay.Panel);
        Assert.False(trigger.GameObject.ActiveSelf);
        Assert.Empty(rig.Logs.Errors);
    }

    [Fact]
    public void The_music_trigger_points_at_the_music_button_and_switches_off()
    {
        MusicTrigger trigger = null!;
        GameObject hand = null!;
        using var rig = new TriggerRig(_ =>
        {
            var button = new GameObject("ButtonMusic").AddComponent<UI_ButtonMusic>();
            hand = new GameObject("Hand");
            hand.SetActive(false);
            button.Hand = hand;
            button.MusicList = [SoundUtils.MusicName];
            trigger = TriggerRig.Zone<MusicTrigger>(ZoneAt);
        });

        rig.Enter(trigger);

        Assert.False(trigger.GameObject.ActiveSelf);
        Assert.True(hand.ActiveSelf, "the hand over the music button is not showing");

        rig.Pass(trigger);
    }

    /// <summary>A scene with the tutorial panel's three hints, all hidden, and one hint trigger of <paramref name="type"/>.</summary>
    private static TriggerRig TutorialScene(GameEnum.TutorialTriggerType type, out TutorialTrigger trigger, out UI_Tutorial tutorial, bool withHints = true)
    {
        TutorialTrigger t = null!;
        UI_Tutorial u = null!;
        var rig = new TriggerRig(_ =>
        {
            u = new GameObject("Tutorial").AddComponent<UI_Tutorial>();
            if (withHints)
            {
                u.TutorialMove = Hidden("TutorialMove");
                u.TutorialSide = Hidden("TutorialSide");
                u.TutorialJump = Hidden("TutorialJump");
            }
            t = TriggerRig.Zone<TutorialTrigger>(ZoneAt);
            t.Type = type;
        });
        trigger = t;
        tutorial = u;
        return rig;
    }

    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    [Theory]
    //          type                                   jump shown  side shown
    [InlineData(GameEnum.TutorialTriggerType.Jump,      true,       false)]
    [InlineData(GameEnum.TutorialTriggerType.TouchSide, false,      true)]
    [InlineData((GameEnum.TutorialTriggerType)5,        false,      false)] // not a hint: none shown, still gone
    public void A_tutorial_trigger_shows_its_hint_and_switches_off(GameEnum.TutorialTriggerType type, bool jump, bool side)
    {
        using var rig = TutorialScene(type, out var trigger, out var tutorial);
        rig.Host.StepFrame();
        // Whatever the panel does when it starts, the hints are hidden before the trigger is reached.
        tutorial.TutorialJump.SetActive(false);
        tutorial.TutorialSide.SetActive(false);
        tutorial.TutorialMove.SetActive(false);

        rig.Enter(trigger);

        Assert.Equal((jump, side, false), (tutorial.TutorialJump.ActiveSelf, tutorial.TutorialSide.ActiveSelf, tutorial.TutorialMove.ActiveSelf));
        Assert.False(trigger.GameObject.ActiveSelf);

        // Once off, a hint closed by the player does not come back on a second pass.
        tutorial.TutorialJump.SetActive(false);
        tutorial.TutorialSide.SetActive(false);
        rig.Pass(trigger);
        Assert.False(tutorial.TutorialJump.ActiveSelf || tutorial.TutorialSide.ActiveSelf);
    }

    [Fact]
    public void A_tutorial_trigger_whose_panel_lacks_the_hint_says_so_and_still_switches_off()
    {
        using var rig = TutorialScene(GameEnum.TutorialTriggerType.Jump, out var trigger, out _, withHints: false);

        rig.Enter(trigger);

        Assert.False(trigger.GameObject.ActiveSelf);
        Assert.Contains(rig.Logs.Errors, e => e.Contains("TutorialJump", StringComparison.Ordinal) && e.Contains("TutorialTrigger", StringComparison.Ordinal));
    }
}
