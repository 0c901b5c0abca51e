/*
 * Taps keys on the full game scene and checks whether the replay question opens. The constructor
 * registers the menu, loading and game scenes, stores the intro flag and only then loads the game
 * scene, which reads that state as it starts. The tests look at the outcome through the shared
 * warning popup and the pause state.
 */
namespace Torvane.Game.Tests.Hud;

/// <summary>The restart key on the real game scene, headless, with keys fed to the input state.</summary>
public sealed class RestartKeyTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own data folder, so a rebinding or preference
    /// stored by one test cannot reach another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-restart-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public RestartKeyTests()
    {
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        SceneManager.Register(MenuSceneBuilder.Name, MenuSceneBuilder.Build);
        SceneManager.Register(LoadingSceneBuilder.Name, LoadingSceneBuilder.Build);
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        _host.StepSeconds(0.2);
    }

    public void Dispose()
    {
        _host.Dispose();
        // Pooled SQLite connections can keep the database file open after the host has ended,
        // which would make deleting the folder fail on Windows. The order is therefore host,
        // pools, folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private void Tap(KeyCode key) => _host.TapKey(key);

    /// <summary>
    /// Both parts are needed: the popup serves more than one question, so being open is not enough,
    /// and its type alone does not tell whether it is showing.
    /// </summary>
    private static bool AskingToRestart => PopupWarning.Instance.PopupBase.IsShow && PopupWarning.Instance.Type == GameEnum.ButtonType.Replay;

    [Fact]
    public void R_asks_the_replay_question_and_no_keeps_the_run()
    {
        Assert.False(AskingToRestart);
        Tap(KeyCode.R);
        Assert.True(AskingToRestart);

        PopupWarning.Instance.OnClickNo();
        _host.StepFrames(2);
        Assert.False(AskingToRestart);
        Assert.Equal(GameSceneBuilder.Name, SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void The_key_does_nothing_while_the_pause_menu_is_open_and_follows_a_rebinding()
    {
        Tap(KeyCode.Escape);
        Assert.True(GamePause.IsPaused);
        Tap(KeyCode.R);
        Assert.False(AskingToRestart);
        Tap(KeyCode.Escape);
        Assert.False(GamePause.IsPaused);

        Assert.True(InputBindings.TryBindKey(InputAction.RestartRun, KeyCode.T, BindingSlot.Key, out _));
        // After the rebinding the old key must be dead as well, so R is tried before T.
        Tap(KeyCode.R);
        Assert.False(AskingToRestart);
        Tap(KeyCode.T);
        Assert.True(AskingToRestart);
        Assert.Equal("Restart run", InputBindings.ActionName(InputAction.RestartRun));
    }
}
