/*
 * Walks the whole start-up path in one run on a headless host: the splash hands over to a
 * hand-built menu, a click on play brings up the loading screen, and that screen brings up a
 * marker for the game scene. The scenes are registered before the first load, because each one
 * loads the next by name. Along the way the test checks the timing of the steps and what the click
 * stores.
 */
using Ovrin;

namespace Torvane.Game.Tests.Flow;

/// <summary>From launch to the game scene: splash, menu with its play button, loading screen, game.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_first_launch_reaches_the_menu_and_the_play_button_leads_through_the_loading_scene_into_the_game()
    {
        Button? play = null;
        GameObject? hand = null;
        FlowScenes.RegisterSplash();
        SceneManager.Register(Constants.MenuScene, s =>
        {
            var button = new GameObject("ButtonPlay", s);
            hand = new GameObject("Hand", s);
            var handOwner = button.AddComponent<UI_HandButtonPlay>();
            handOwner.Hand = hand;
            play = button.AddComponent<Button>();
            // The hand's handler goes first: the play handler's load replaces the menu scene.
            play.OnClick.Add(handOwner.OnClick);
            play.OnClick.Add(button.AddComponent<UI_ButtonPlay>().OnClick);
        });
        FlowScenes.RegisterLoading();
        FlowScenes.RegisterMarker(Constants.GameScene);
        // Not zero, so the reset made by the play button can be seen.
        GameContext.Day = 3;

        Assert.True(_host.LoadFirstScene(FlowScenes.Splash));
        Assert.True(_host.StepUntil(() => FlowScenes.Active == Constants.MenuScene, 3));
        // The splash's start delay plus the 2 s fill of a first launch, with two frames of slack.
        Assert.InRange(Time.NowPrecise, 2.1 - 1e-6, 2.1 + 2.0 / 60);
        _host.StepFrame();
        Assert.True(hand!.ActiveSelf);

        play!.Click();

        Assert.Equal(0, GameContext.Day);
        Assert.Equal(1, PlayerPrefs.GetInt(UI_HandButtonPlay.TutFirstDayKey));
        Assert.Equal(Constants.LoadingScene, FlowScenes.Active);
        // The click switched scenes without a frame being stepped, so the loading screen's wait
        // counts from here.
        double pressedAt = Time.NowPrecise;
        Assert.True(_host.StepUntil(() => FlowScenes.Active == Constants.GameScene, 2));
        Assert.InRange(Time.NowPrecise - pressedAt, LoadingScene.StartDelay + LoadingScene.MinFillSeconds, LoadingScene.StartDelay + LoadingScene.MinFillSeconds + 0.2);
    }
}
