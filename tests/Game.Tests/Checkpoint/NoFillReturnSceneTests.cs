using Ovrin;
using Torvane.Packages.Ads;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>
/// The game scene as the game builds it, launched with "--ads never" (the launch options' ad profile): the return to a
/// checkpoint answers every press with the loading card and then the no-video message, never with silence.
/// </summary>
public sealed class NoFillReturnSceneTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();

    public NoFillReturnSceneTests()
    {
        LaunchOptions.AdsProfile = "never";
        _host = new HeadlessHost();
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        LaunchOptions.AdsProfile = "real";
    }

    private static void Press(string name)
    {
        var button = Object.FindObjectsByType<Button>().SingleOrDefault(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        Assert.True(button != null, $"no button '{name}' is showing");
        button.Click();
    }

    private static Text Label(Transform under, string name) =>
        under.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == name);

    [Fact]
    public void Watch_ad_without_any_fill_shows_the_loading_card_and_then_no_video_with_a_retry()
    {
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        RunRecord.SaveCheckPoint(1, 50f, assisted: false);
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        _host.StepSeconds(1);
        Assert.Equal("never", AdSimulation.Profile.Name);
        Assert.True(PopupCheckPoint.Instance.IsShow); // the saved run's free CONTINUE

        Press("ButtonNoThanks");
        _host.StepSeconds(0.5);
        Press("ButtonCheckPoint"); // the popup face: the offer against a video
        _host.StepSeconds(0.5);
        Press("ButtonReturnVideo");

        var wait = UI_RewardWait.Instance;
        Assert.NotNull(wait.PopupBase);
        Assert.Equal(UI_RewardWait.WaitState.Loading, wait.State);
        Assert.True(wait.PanelLoading!.ActiveInHierarchy);
        _host.StepSeconds(UI_RewardWait.WaitSeconds - 1);
        Assert.Equal(UI_RewardWait.WaitState.Loading, wait.State);
        _host.StepSeconds(1.5);

        Assert.Equal(UI_RewardWait.WaitState.NoVideo, wait.State);
        Assert.True(wait.PanelNoVideo!.ActiveInHierarchy);
        Assert.False(wait.PanelLoading.ActiveInHierarchy);
        Assert.Equal(UI_RewardWait.NoVideoMessage, Label(wait.PanelNoVideo.Transform, "Message").Content);
        Assert.False(AdScreen.IsShowing);

        Press("ButtonRetry");
        Assert.Equal(UI_RewardWait.WaitState.Loading, wait.State);
        Press("ButtonCancel");
        Assert.Equal(UI_RewardWait.WaitState.Idle, wait.State);
        // The second network reports each unfilled load as an error line of its own; nothing else may go wrong.
        var errors = _log.Errors.Where(e => !e.Contains("No fill.", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
