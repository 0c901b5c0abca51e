/*
 * Runs the real splash, menu and game scenes on a headless host and works them with key taps and
 * direct calls to the popups. Launch creates the host on this test's own data directory and
 * registers the scenes; Relaunch ends that host and starts another on the same directory, which
 * stands for closing and reopening the game. StartGame brings up the game scene, usually with the
 * intro marked as seen. The tests then compare game time, popups, stored preferences and the
 * engine's audio, window and frame settings.
 */
using Ovrin;

namespace Torvane.Game.Tests.Pause;

/// <summary>
/// The pause menu, Escape and the settings on the real game and menu scenes, headless, with keys fed to the input
/// state: the pause stops game time and the run timer, focus loss pauses, Escape closes the topmost popup and skips
/// the intro, the settings survive a restart and reach the mixer, the frame rate and the canvases, and the keyboard
/// works the menus.
/// </summary>
public sealed class PauseAndSettingsTests : IDisposable
{
    /// <summary>
    /// Named with a new GUID, so each test instance has its own saves; Launch reuses the directory
    /// within a test, which is what lets data survive a relaunch.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-pause-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public PauseAndSettingsTests()
    {
        _host = Launch();
    }

    /// <summary>
    /// The order matters: the host goes first, then the pooled SQLite connections that may still
    /// hold the database file, and only then can the directory be deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Each new host gets the scenes registered again, so that a relaunched game can load them just
    /// as the first one did.
    /// </summary>
    private HeadlessHost Launch()
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        SceneManager.Register(SplashSceneBuilder.Name, SplashSceneBuilder.Build);
        SceneManager.Register(MenuSceneBuilder.Name, MenuSceneBuilder.Build);
        SceneManager.Register(LoadingSceneBuilder.Name, LoadingSceneBuilder.Build);
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        return host;
    }

    /// <summary>
    /// The old host is fully closed before the new one opens the same directory. The data is left
    /// in place, unlike in Dispose.
    /// </summary>
    private void Relaunch()
    {
        _host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _host = Launch();
    }

    /// <summary>The game scene with the intro already seen (unless <paramref name="intro"/>), run for a moment so the timer counts.</summary>
    private void StartGame(bool intro = false)
    {
        // Set before the load, so the intro finds the flag at its start and the run begins at
        // once. With intro true the stored flag is left as it is.
        if (!intro) PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        _host.StepSeconds(0.2);
    }

    private void Tap(KeyCode key) => _host.TapKey(key);

    /// <summary>
    /// The null check is waived, so use it only for a component the loaded scene is sure to have.
    /// </summary>
    private static T One<T>() where T : Component => Object.FindFirstObjectByType<T>()!;

    [Fact]
    public void Escape_pauses_and_resumes_and_game_time_and_the_run_timer_stand_still_between()
    {
        StartGame();
        _host.StepSeconds(2.1);
        var timer = UI_Timer.Instance;
        // TotalTime counts whole seconds, and StartGame has already run for 0.2 s, so a range is
        // checked instead of one value.
        Assert.InRange(timer.TotalTime, 2, 3);

        Tap(KeyCode.Escape);
        var pause = PopupPause.Instance;
        Assert.True(pause.IsOpen);
        Assert.True(GamePause.IsPaused);
        int counted = timer.TotalTime;
        float now = Time.Now;
        // Three seconds of the host's clock pass while the game is paused; without the pause both
        // the timer and Time.Now would have moved on.
        _host.StepSeconds(3);
        Assert.Equal(counted, timer.TotalTime);
        Assert.Equal(now, Time.Now);
        Assert.True(pause.PopupBase.PanelMain.LocalScale.X > 0.99f); // the menu itself opened on the host's clock

        Tap(KeyCode.Escape);
        Assert.False(pause.IsOpen);
        Assert.False(GamePause.IsPaused);
        _host.StepSeconds(2.1);
        // Measured from the count at the pause: the three paused seconds would push the total past
        // the upper limit if they had been added.
        Assert.InRange(timer.TotalTime, counted + 2, counted + 3);
    }

    [Fact]
    public void Losing_focus_pauses_and_coming_back_leaves_the_menu_open()
    {
        StartGame();
        Application.SetFocus(false);
        _host.StepFrame();
        Assert.True(GamePause.IsPaused);
        // Regaining focus must not resume by itself; the player has to close the menu, so the time
        // scale is still 0 below.
        Application.SetFocus(true);
        _host.StepFrame();
        Assert.True(PopupPause.Instance.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Escape_closes_the_topmost_popup_first_and_a_popup_of_the_hud_without_pausing()
    {
        StartGame();
        Tap(KeyCode.Escape);
        // Opens the settings on top of the pause menu, so two popups are open and the next Escape
        // has to choose between them.
        PopupPause.Instance.OnClickSettings();
        _host.StepFrame();
        Assert.True(PopupSettings.Instance.IsOpen);

        Tap(KeyCode.Escape); // the settings close; the pause stays
        Assert.False(PopupSettings.Instance.IsOpen);
        Assert.True(PopupPause.Instance.IsOpen);
        Tap(KeyCode.Escape);
        Assert.False(GamePause.IsPaused);

        PopupWarning.Instance.Show(GameEnum.ButtonType.Home); // from the HUD's home button: the game goes on behind it
        _host.StepSeconds(0.1);
        Tap(KeyCode.Escape); // answers "no"
        Assert.False(PopupWarning.Instance.PopupBase.IsShow);
        Assert.False(GamePause.IsPaused);
        // Closing the warning has to bring back what it hid, otherwise the HUD would stay partly
        // missing in a game that goes on.
        Assert.All(PopupWarning.Instance.HideList, go => Assert.True(go.ActiveSelf));
    }

    [Fact]
    public void Leaving_the_run_from_the_pause_menu_does_not_leave_the_next_scene_frozen()
    {
        StartGame();
        Tap(KeyCode.Escape);
        // Home in the pause menu asks through the warning popup, so leaving takes a second call
        // for its yes.
        PopupPause.Instance.OnClickHome();
        PopupWarning.Instance.OnClickYes();
        _host.StepFrames(3);
        Assert.Equal(MenuSceneBuilder.Name, SceneManager.ActiveScene!.Name);
        Assert.False(GamePause.IsPaused);
        // The pause had set the time scale to 0. It has to be back at 1 in the menu, or everything
        // there that runs on game time would stand still.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Escape_skips_the_intro_as_skip_does_and_reduce_motion_never_starts_it()
    {
        StartGame(intro: true);
        var intro = UI_Intro.Instance;
        Assert.True(intro.Panel.ActiveSelf);
        Tap(KeyCode.Escape);
        Assert.False(intro.Panel.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(UI_Intro.IntroKey));
        Assert.False(GamePause.IsPaused); // the key skipped; it did not also pause

        Relaunch();
        // The skip above stored the intro as seen, and the relaunch keeps that. The key is removed
        // so that only the reduced motion setting can be what holds the intro back.
        PlayerPrefs.DeleteKey(UI_Intro.IntroKey);
        GameSettings.ReduceMotion = true;
        StartGame(intro: true);
        Assert.False(UI_Intro.Instance.Panel.ActiveSelf);
        // Even without playing, the intro leaves the player's camera with the far clip used for
        // the run.
        Assert.Equal(UI_Intro.PlayFarClip, UI_Intro.Instance.CameraPlayer.FarClip);
    }

    [Fact]
    public void Settings_survive_a_restart_and_reach_the_mixer_the_frame_rate_and_the_canvas()
    {
        // The splash is loaded first so that the settings are changed in a running game, with
        // values that all differ from what a reset gives.
        Assert.True(_host.LoadFirstScene(SplashSceneBuilder.Name));
        GameSettings.MusicVolume = 0.3f;
        GameSettings.EffectsVolume = 0.6f;
        GameSettings.FrameRateCap = 144;
        GameSettings.UiScale = 1.25f;
        GameSettings.VSync = false;

        Relaunch();
        Assert.True(_host.LoadFirstScene(SplashSceneBuilder.Name)); // the splash used to fix the rate at 60
        _host.StepFrame();
        Assert.Equal(0.3f, AudioMixer.MusicVolume, 1e-5f);
        Assert.Equal(0.6f, AudioMixer.EffectsVolume, 1e-5f);
        Assert.Equal(144, Application.TargetFrameRate);
        Assert.False(Application.VSync);
        var canvas = One<Canvas>();
        // The canvas factor is multiplied by the stored UI scale: 2/3 times 1.25 is about 0.833.
        Assert.Equal(2f / 3f * 1.25f, canvas.ScaleFactor, 1e-4f);

        _host.StepSeconds(0.2);
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name)); // the game manager used to fix it too
        _host.StepFrame();
        Assert.Equal(144, Application.TargetFrameRate);

        // Changed while playing: applied in the same frame.
        GameSettings.FrameRateCap = 0;
        GameSettings.Window = GameSettings.WindowMode.Borderless;
        // Read without stepping a frame, so the setters themselves must pass the values on to the
        // application.
        Assert.Equal(0, Application.TargetFrameRate);
        Assert.Equal(WindowMode.Borderless, Application.WindowMode);
    }

    [Fact]
    public void F11_switches_between_full_screen_and_a_window_in_any_scene()
    {
        Assert.True(_host.LoadFirstScene(MenuSceneBuilder.Name));
        _host.StepFrame();
        Tap(KeyCode.F11);
        // The setting and the engine's window mode are separate values; F11 has to change both, so
        // that the choice is kept as well as shown.
        Assert.Equal(GameSettings.WindowMode.Fullscreen, GameSettings.Window);
        Assert.Equal(WindowMode.Fullscreen, Application.WindowMode);
        GameSettings.Window = GameSettings.WindowMode.Borderless;
        Tap(KeyCode.F11); // from borderless, F11 goes full screen too
        Assert.Equal(WindowMode.Fullscreen, Application.WindowMode);
        Tap(KeyCode.F11);
        Assert.Equal(WindowMode.Windowed, Application.WindowMode);
    }

    [Fact]
    public void Music_plays_at_the_music_volume_and_effects_at_the_effects_volume()
    {
        // The music switch is stored as on before the scene loads, so that a track is playing for
        // the search below to find.
        PlayerPrefs.SetInt(SoundManager.MusicKey, 1);
        StartGame();
        GameSettings.MusicVolume = 0.5f;
        var music = SoundManager.Instance!.musicList.First(s => s.IsPlaying);
        Assert.Equal(AudioChannel.Music, music.Channel);
        // The volume of this one source, as the mixer works it out, equals the music setting of
        // 0.5.
        Assert.Equal(0.5f, AudioMixer.VolumeOf(music), 1e-5f);
    }

    [Fact]
    public void Reset_to_defaults_puts_every_setting_back_and_the_screen_shows_it()
    {
        StartGame();
        GameSettings.MusicVolume = 0.2f;
        GameSettings.FrameRateCap = 30;
        GameSettings.InvertY = true;
        // Stored as off on purpose: the reset has to leave it alone, and off would be lost if the
        // reset switched music on.
        PlayerPrefs.SetInt(SoundManager.MusicKey, 0);
        var settings = PopupSettings.Instance;
        settings.Show();
        // The slider carries the general name "Slider", so it is told apart from the others by the
        // name of its parent row.
        var slider = settings.ControlList.OfType<SettingSlider>().First(s => s.Name == "Slider" && s.Transform.Parent!.GameObject.Name == "SettingMusicVolume");
        Assert.Equal("20%", slider.TxtValue.Content);

        settings.OnClickReset();

        Assert.Equal(GameSettings.DefaultVolume, GameSettings.MusicVolume);
        Assert.Equal(GameSettings.DefaultFrameRateCap, GameSettings.FrameRateCap);
        Assert.False(GameSettings.InvertY);
        Assert.Equal(1f, AudioMixer.MusicVolume);
        Assert.Equal(60, Application.TargetFrameRate);
        // The text changes without the popup being reopened, so the reset also refreshes the
        // controls on screen.
        Assert.Equal("100%", slider.TxtValue.Content);
        Assert.Equal(0, PlayerPrefs.GetInt(SoundManager.MusicKey)); // the music switch is not a default to reset
    }

    [Fact]
    public void The_switches_of_the_settings_look_different_on_and_off()
    {
        StartGame();
        var settings = PopupSettings.Instance;
        settings.Show();
        var vsync = settings.ControlList.OfType<SettingToggle>().First(t => t.Name == "SettingVSync");
        GameSettings.VSync = true;
        // VSync was changed directly and not through the toggle, so the popup is asked to redraw
        // before the colour for on is read.
        settings.Refresh();
        var on = vsync.Face.Color;
        Assert.Equal("ON", vsync.TxtState.Content);
        vsync.OnClick();
        Assert.False(GameSettings.VSync);
        Assert.Equal("OFF", vsync.TxtState.Content);
        // Only a difference is required, not certain colours, so the look can be changed freely as
        // long as the two states stay apart.
        Assert.NotEqual(on, vsync.Face.Color);

        var music = settings.SettingList.OfType<SettingMusic>().Single();
        // Stored directly and then shown, which puts the switch in a known on state before the
        // click turns it off.
        PlayerPrefs.SetInt(SoundManager.MusicKey, 1);
        music.Show();
        var musicOn = music.Face!.Color;
        music.OnClick();
        Assert.NotEqual(musicOn, music.Face.Color);
    }

    [Fact]
    public void The_keyboard_alone_moves_through_the_pause_menu_and_presses_a_button()
    {
        StartGame();
        Tap(KeyCode.Escape);
        _host.StepSeconds(0.4); // the menu has opened
        // The first arrow press only makes the focus visible on Resume; the second one is the
        // first to move it.
        Tap(KeyCode.Down); // shows the focus on Resume
        Assert.Equal("ButtonResume", UiSystem.Focused?.Name);
        Tap(KeyCode.Down);
        Assert.Equal("ButtonRestartRun", UiSystem.Focused?.Name);
        Tap(KeyCode.Enter);
        Assert.True(PopupWarning.Instance.PopupBase.IsShow);
        // Enter on the restart button opens the warning in its Replay form, which shows that the
        // key pressed the focused button and not another.
        Assert.Equal(GameEnum.ButtonType.Replay, PopupWarning.Instance.Type);
        _host.StepSeconds(0.4);
        // The focus now has to move inside the warning and not on the pause menu that lies beneath
        // it.
        Tap(KeyCode.Left); // the warning's buttons take the focus
        Assert.Equal("ButtonNo", UiSystem.Focused?.Name);
    }

    [Fact]
    public void A_slider_steps_with_the_arrows_while_it_has_the_focus()
    {
        StartGame();
        var settings = PopupSettings.Instance;
        settings.Show();
        _host.StepSeconds(0.4);
        var effects = settings.ControlList.OfType<SettingSlider>().First(s => s.Transform.Parent!.GameObject.Name == "SettingEffectsVolume");
        // The focus is set directly here, so the test depends on the slider's handling of the
        // arrows and not on the way to reach it.
        UiSystem.Focus(effects.GetComponent<Button>(), showHighlight: true);
        Tap(KeyCode.Left);
        Tap(KeyCode.Left);
        // Two presses take the volume from 1 to 0.9, so one step is 0.05. The mixer is checked as
        // well, since the change has to be heard at once.
        Assert.Equal(0.9f, GameSettings.EffectsVolume, 1e-4f);
        Assert.Equal(0.9f, AudioMixer.EffectsVolume, 1e-4f);
        // Left and right belong to the focused slider; if they also moved the focus, the second
        // press would have gone elsewhere.
        Assert.Same(effects.GetComponent<Button>(), UiSystem.Focused);
    }

    [Fact]
    public void The_menu_has_a_quit_button_and_escape_there_asks_before_quitting()
    {
        Assert.True(_host.LoadFirstScene(MenuSceneBuilder.Name));
        _host.StepSeconds(0.3);
        // With no popup open, Escape in the menu opens the question; it does not request the quit
        // itself.
        Tap(KeyCode.Escape);
        var confirm = PopupConfirm.Instance;
        Assert.True(confirm.PopupBase.IsShow);
        Assert.False(Application.QuitRequested);
        Tap(KeyCode.Escape); // "stay"
        Assert.False(confirm.PopupBase.IsShow);
        Assert.False(Application.QuitRequested);

        // The button, in contrast to Escape, requests the quit directly and without a question.
        var quit = Object.FindObjectsByType<Button>().Single(b => b.Name == "ButtonQuit");
        quit.Click();
        Assert.True(Application.QuitRequested);
    }
}
