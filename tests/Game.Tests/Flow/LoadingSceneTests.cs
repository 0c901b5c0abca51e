namespace Torvane.Game.Tests.Flow;

/// <summary>The loading screen: the 1-second wait, the background load of the game scene, and its clamped bar.</summary>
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

    [Fact]
    public void A_second_after_it_appears_the_game_scene_loads_in_the_background_while_the_bar_fills_to_1()
    {
        var bar = _loading.LoadingBar;
        FlowScenes.StepTo(_host, 0.95);
        Assert.Empty(_loading.ScenesToLoad);
        Assert.Equal(0f, bar.FillAmount);

        var fills = new List<float>();
        while (FlowScenes.Active == Constants.LoadingScene)
        {
            Assert.True(Time.NowPrecise < 3, "the game scene never replaced the loading scene");
            _host.StepFrame();
            if (FlowScenes.Active == Constants.LoadingScene) fills.Add(bar.FillAmount);
        }

        Assert.Equal(Constants.GameScene, FlowScenes.Active);
        Assert.InRange(Time.NowPrecise, LoadingScene.StartDelay, LoadingScene.StartDelay + 0.2);
        Assert.Single(_loading.ScenesToLoad);
        Assert.Equal(Constants.GameScene, _loading.ScenesToLoad[0].SceneName);
        Assert.All(fills, f => Assert.InRange(f, 0f, 1f));
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1]);
        Assert.Equal(1f, fills[^1]); // full before the game scene takes over
    }

    [Fact]
    public void However_long_the_load_waits_the_bar_stays_at_1_and_the_game_scene_follows_once_it_may_activate()
    {
        Assert.True(_host.StepUntil(() => _loading.ScenesToLoad.Count == 1, 2));
        var load = _loading.ScenesToLoad[0];
        load.AllowSceneActivation = false; // held at 0.9: summed every frame, the total would pass 1 within two frames

        for (int frame = 0; frame < 300; frame++)
        {
            _host.StepFrame();
            Assert.True(_loading.LoadingBar.FillAmount <= 1f, $"bar at {_loading.LoadingBar.FillAmount} on frame {frame}");
        }
        Assert.Equal(Constants.LoadingScene, FlowScenes.Active);
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal(1f, _loading.LoadingBar.FillAmount);

        load.AllowSceneActivation = true;
        Assert.True(_host.StepUntil(() => FlowScenes.Active == Constants.GameScene, 0.5));
    }
}
