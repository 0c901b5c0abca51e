/*
 * Follows the answers of the finish and warning popups to the scene they lead to, with the ads set
 * up around them. The constructor registers the game's scenes, loads a start scene that holds the
 * ads objects and both popups, and steps until an interstitial is ready. The tests then open a
 * popup, answer it, and read the active scene, the ad screen or the HUD object.
 */
using Torvane.Game.Tests.Ads;
using Torvane.Packages.Ads;

namespace Torvane.Game.Tests.Popups;

/// <summary>Where the finish and warning answers lead, and that every answer asks for an interstitial first.</summary>
public sealed class PopupNavigationTests : IDisposable
{
    /// <summary>
    /// A scene name of the test's own, so that staying put after "no" can be told from a move to
    /// one of the game's scenes.
    /// </summary>
    private const string Start = "test.popups.game";
    private readonly AdsRig _ads = new();
    private PopupFinish _finish = null!;
    private PopupWarning _warning = null!;
    private GameObject _hud = null!;

    public PopupNavigationTests()
    {
        // Registration comes before any answer, so that the scene an answer asks for can be built.
        foreach (var name in new[] { Constants.MenuScene, Constants.LoadingScene, Constants.GameScene })
            SceneManager.Register(name, s => new GameObject(name + " marker", s));
        var world = new AdsWorld();
        // The popups are made while the start scene loads, and this callback fills the fields,
        // hence their null! initialisers.
        _ads.Load(_ =>
        {
            AdsRig.Build(new AdsSceneOptions(), world);
            _hud = new GameObject("Hud controls");
            _finish = GamePopups.Finish();
            _warning = GamePopups.Warning(_hud);
        }, Start);
        _ads.Step(0.5); // the SDK starts and an interstitial loads
        // Guards the setup: without a loaded ad, a missing interstitial later would say nothing
        // about whether the answer asked for one.
        Assert.True(world.Ads.IsInterAvailable());
    }

    public void Dispose() => _ads.Dispose();

    [Theory]
    [InlineData("finish replay", Constants.LoadingScene)]
    [InlineData("warning yes replay", Constants.GameScene)] // straight to the game, no loading scene
    [InlineData("warning yes home", Constants.MenuScene)]
    [InlineData("warning no", Start)]
    public void Each_answer_asks_for_an_interstitial_then_goes_to_its_scene(string answer, string scene)
    {
        switch (answer)
        {
            case "finish replay":
                _finish.Show();
                _finish.OnClickReplay();
                break;
            case "warning yes replay":
                _warning.Show(GameEnum.ButtonType.Replay);
                _warning.OnClickYes();
                break;
            case "warning yes home":
                _warning.Show(GameEnum.ButtonType.Home);
                _warning.OnClickYes();
                break;
            default:
                _warning.Show(GameEnum.ButtonType.Home);
                _warning.OnClickNo();
                break;
        }
        _ads.Frames(1);

        Assert.True(AdScreen.IsShowing, "no interstitial was shown");
        Assert.Equal(scene, SceneManager.ActiveScene!.Name);
        Assert.Empty(_ads.Logs.Errors);
    }

    [Fact]
    public void No_closes_the_popup_and_gives_the_hud_back_while_yes_leaves_it_open_for_the_scene_change()
    {
        _warning.Show(GameEnum.ButtonType.Home);
        _warning.OnClickNo();
        Assert.False(_warning.PopupBase.IsShow);
        Assert.True(_hud.ActiveSelf);

        // This check runs inside the scene's builder, in the middle of OnClickYes. The scene name
        // asserted at the end shows that the menu was really loaded, so the check cannot be
        // skipped unnoticed.
        SceneManager.Register(Constants.MenuScene, _ => Assert.True(_warning.PopupBase.IsShow)); // still open when the menu is built
        _warning.Show(GameEnum.ButtonType.Home);
        _warning.OnClickYes();
        Assert.Equal(Constants.MenuScene, SceneManager.ActiveScene!.Name);
    }
}
