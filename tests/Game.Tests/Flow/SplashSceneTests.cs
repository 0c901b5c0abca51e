using Ovrin;

namespace Torvane.Game.Tests.Flow;

/// <summary>The splash: when the menu loads and how the bar fills, per launch; the test switches; a missing bar.</summary>
public sealed class SplashSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private SplashScene _splash = null!;

    public SplashSceneTests()
    {
        FlowScenes.RegisterMarker(Constants.MenuScene);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private void LoadSplash(Action<SplashScene>? configure = null, bool withBar = true)
    {
        FlowScenes.RegisterSplash(s => { _splash = s; configure?.Invoke(s); }, withBar);
        Assert.True(_host.LoadFirstScene(FlowScenes.Splash));
    }

    /// <summary>Runs the splash until the menu replaces it; returns the game time of that frame and the bar's fill at the end of every splash frame.</summary>
    private (double MenuAt, List<(double At, float Fill)> Bar) RunToMenu()
    {
        var samples = new List<(double, float)>();
        while (FlowScenes.Active == FlowScenes.Splash)
        {
            Assert.True(Time.NowPrecise < 10, "the menu never loaded");
            _host.StepFrame();
            samples.Add((Time.NowPrecise, _splash.Bar?.FillAmount ?? float.NaN));
        }
        return (Time.NowPrecise, samples);
    }

    [Theory]
    // "open_session" stored before this launch (the app-open component counts this launch at its first frame), fill seconds
    [InlineData(0, 2.0)] // the very first launch: no app-open ad can show
    [InlineData(1, 6.0)] // the second launch: the count reads 2 when asked
    [InlineData(6, 6.0)]
    public void The_bar_fills_over_2_s_on_the_first_launch_and_6_s_later_and_the_menu_loads_as_it_is_full(int sessionsBefore, double fill)
    {
        if (sessionsBefore > 0) PlayerPrefs.SetInt(AdsAppOpenAds.SessionKey, sessionsBefore);
        LoadSplash();

        var (menuAt, bar) = RunToMenu();

        Assert.Equal(Constants.MenuScene, FlowScenes.Active);
        Assert.Equal((float)fill, _splash.FillTime);
        double expected = SplashScene.StartDelay + fill;
        Assert.InRange(menuAt, expected - 1e-6, expected + 2.0 / 60);
        // The bar rises steadily and is full exactly when the menu takes over, not earlier.
        for (int i = 1; i < bar.Count; i++) Assert.True(bar[i].Fill >= bar[i - 1].Fill, $"the bar went back at {bar[i].At:0.000} s");
        Assert.All(bar.Where(b => b.At <= SplashScene.StartDelay + 1e-6), b => Assert.Equal(0f, b.Fill));
        Assert.All(bar.Where(b => b.At < expected - 0.05), b => Assert.True(b.Fill < 1f));
        Assert.Equal(1f, bar[^1].Fill);
        Assert.InRange(bar.First(b => b.At >= SplashScene.StartDelay + fill / 2).Fill, 0.3f, 0.99f);
    }

    [Theory]
    // IsTest, IsTestFull: only IsTest wipes a returning player's store, and either way the start-up defaults hold afterwards
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Only_IsTest_clears_the_store_so_the_start_is_a_first_launch(bool isTest, bool isTestFull)
    {
        // A returning player: a record with progress, the intro seen, music switched off.
        PlayerPrefs.SetString(KivSave.Key, "{\"GameData\":{\"BestTime\":95,\"Day\":1,\"CheckPointId\":4,\"Energy\":7},\"IsRemoveAds\":false,\"IsFirst\":true}");
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        PlayerPrefs.SetInt(SoundManager.MusicKey, 0);
        PlayerPrefs.SetInt(SoundManager.SoundKey, 1);
        Application.TargetFrameRate = 0;

        LoadSplash(s => { s.IsTest = isTest; s.IsTestFull = isTestFull; });

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(KivSave.KivConfig.IsFirst);
        Assert.Contains("\"IsFirst\":true", PlayerPrefs.GetString(KivSave.Key));
        Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.SoundKey));
        if (isTest)
        {
            Assert.Equal(0, GameModels.GetData.CheckPointId);
            Assert.Equal(0, GameModels.GetData.Energy);
            Assert.False(PlayerPrefs.HasKey(UI_Intro.IntroKey));
            Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.MusicKey));
        }
        else
        {
            Assert.Equal(4, GameModels.GetData.CheckPointId);
            Assert.Equal(7, GameModels.GetData.Energy);
            Assert.Equal(1, PlayerPrefs.GetInt(UI_Intro.IntroKey));
            Assert.Equal(0, PlayerPrefs.GetInt(SoundManager.MusicKey));
        }
    }

    [Fact]
    public void Without_a_bar_the_splash_says_so_and_still_hands_over_to_the_menu()
    {
        LoadSplash(withBar: false);

        var (menuAt, _) = RunToMenu();

        Assert.Equal(Constants.MenuScene, FlowScenes.Active);
        Assert.InRange(menuAt, SplashScene.StartDelay + SplashScene.FillSeconds - 1e-6, SplashScene.StartDelay + SplashScene.FillSeconds + 2.0 / 60);
        Assert.Single(_log.Errors, e => e.Contains("no Bar is set", StringComparison.Ordinal));
    }
}
