/*
 * Drives the loading screen on a headless host, stepping frames by hand and reading the game
 * clock, the active scene's name and the bar. The constructor registers a marker under the game
 * scene's name before it loads the loading screen, so each test starts with that screen active and
 * nothing requested yet. One test follows a load that succeeds; the other swaps in a builder that
 * throws.
 */
namespace Torvane.Game.Tests.Flow;

/// <summary>The loading screen: the 1-second wait, the background load of the game scene, and a bar that fills smoothly.</summary>
public sealed class LoadingSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoadingScene _loading;

    public LoadingSceneTests()
    {
        FlowScenes.RegisterMarker(Constants.GameScene);
        FlowScenes.RegisterLoading();
        Assert.True(_host.LoadFirstScene(Constants.LoadingScene));
        _loading = Object.FindFirstObjectByType<LoadingScene>()!;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_second_after_it_appears_the_game_scene_loads_while_the_bar_fills_smoothly_to_full(int fps)
    {
        _host.FrameDelta = 1.0 / fps;
        var bar = _loading.LoadingBar;
        // Stops just short of the start delay, so an early request or an early rise of the bar
        // shows here.
        FlowScenes.StepTo(_host, 0.95);
        Assert.Empty(_loading.ScenesToLoad);
        Assert.Equal(0f, bar.FillAmount);

        var fills = new List<float>();
        while (FlowScenes.Active == Constants.LoadingScene)
        {
            Assert.True(Time.NowPrecise < 4, "the game scene never replaced the loading scene");
            _host.StepFrame();
            if (FlowScenes.Active == Constants.LoadingScene) fills.Add(bar.FillAmount);
        }

        Assert.Equal(Constants.GameScene, FlowScenes.Active);
        Assert.Single(_loading.ScenesToLoad);
        Assert.Equal(Constants.GameScene, _loading.ScenesToLoad[0].SceneName);
        // The load is ready within a few frames; the bar still takes its minimum time, then the scene follows.
        Assert.InRange(Time.NowPrecise, LoadingScene.StartDelay + LoadingScene.MinFillSeconds - 0.05, LoadingScene.StartDelay + LoadingScene.MinFillSeconds + 0.3);
        // A steady fill over MinFillSeconds rises by frame time / MinFillSeconds per frame, so 30
        // fps may step twice as far as 60 fps; 1e-4 absorbs float rounding.
        float most = (float)_host.FrameDelta / LoadingScene.MinFillSeconds + 1e-4f;
        for (int i = 1; i < fills.Count; i++)
        {
            Assert.True(fills[i] >= fills[i - 1], $"the bar went back from {fills[i - 1]} to {fills[i]}");
            Assert.True(fills[i] - fills[i - 1] <= most, $"the bar jumped from {fills[i - 1]} to {fills[i]} in one frame");
        }
        Assert.Equal(1f, fills[^1]); // full before the game scene takes over
    }

    [Fact]
    public void A_load_that_failed_leaves_the_screen_in_place_with_the_bar_short_of_full()
    {
        // Takes the place of the constructor's marker, and must do so before the first step, since
        // the load builds whatever is registered when it runs.
        SceneManager.Register(Constants.GameScene, _ => throw new InvalidOperationException("broken builder"));
        Assert.True(_host.StepUntil(() => _loading.ScenesToLoad.Count == 1 && _loading.ScenesToLoad[0].IsDone, 3));
        _host.StepSeconds(1);
        Assert.True(_loading.ScenesToLoad[0].Failed);
        Assert.Equal(Constants.LoadingScene, FlowScenes.Active);
        Assert.True(_loading.LoadingBar.FillAmount < 1f);
    }
}
