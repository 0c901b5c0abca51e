/*
 * Checks how the sound manager's on/off switches map to stored preferences, and how code reaches
 * the manager when a scene has one or none. The switch tests load a SoundScene with the switches
 * left alone, then write through one side (preferences or manager) and read through the other. The
 * accessor test uses a bare host instead, because it needs a scene without a manager.
 */
using Ovrin;

namespace Torvane.Game.Tests.Sound;

/// <summary>The stored switches, the vibration stand-in and the accessor that never creates a manager.</summary>
public sealed class SwitchesAndAccessTests
{
    public static TheoryData<string, int?, bool> StoredSwitches()
    {
        var data = new TheoryData<string, int?, bool>();
        foreach (var key in new[] { "music", "sound", "vibration" })
        {
            data.Add(key, null, false);
            data.Add(key, 0, false);
            data.Add(key, 1, true);
            // The 2 shows that the rule is equality with 1 and not merely any non-zero value.
            data.Add(key, 2, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void A_switch_is_on_only_for_a_stored_1(string key, int? stored, bool on)
    {
        using var s = new SoundScene(switchesOn: false);
        // The manager is already running when the value is written, so the getter must not answer
        // from a value read at load. A null case leaves the key unwritten.
        if (stored.HasValue) PlayerPrefs.SetInt(key, stored.Value);
        bool read = key switch
        {
            "music" => s.Manager.IsMusicOn,
            "sound" => s.Manager.IsSoundOn,
            _ => s.Manager.IsVibrationOn,
        };
        Assert.Equal(on, read);
    }

    [Fact]
    public void The_switches_store_1_and_0()
    {
        using var s = new SoundScene(switchesOn: false);
        s.Manager.VibrationOn();
        s.Manager.SoundOn();
        Assert.Equal((1, 1), (PlayerPrefs.GetInt("vibration"), PlayerPrefs.GetInt("sound")));
        s.Manager.VibrationOff();
        s.Manager.SoundOff();
        s.Manager.MusicOff();
        Assert.Equal((0, 0, 0), (PlayerPrefs.GetInt("vibration"), PlayerPrefs.GetInt("sound"), PlayerPrefs.GetInt("music")));
    }

    [Fact]
    public void PlayVibration_is_a_quiet_stand_in_on_the_desktop_with_a_debug_line_when_asked()
    {
        using var s = new SoundScene();
        s.Manager.PlayVibration();
        s.Manager.debugLevel = true;
        s.Manager.PlayVibration(); // vibration off: nothing
        s.Manager.VibrationOn();
        s.Manager.PlayVibration();
        // Single looks at every captured line of any level, and the capture began before the scene
        // loaded, so loading and the two earlier calls must have logged nothing.
        var line = Assert.Single(s.Log.Lines);
        Assert.StartsWith("[SoundManager.class] - ", line.Message);
    }

    [Fact]
    public void Instance_finds_the_scene_s_manager_never_creates_one_and_moves_on_with_the_scene()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("test.sound.quiet", _ => { });
        SceneManager.Register("test.sound.loud", s => new GameObject("SoundManager", s).AddComponent<SoundManager>());
        host.LoadFirstScene("test.sound.quiet");

        Assert.Null(SoundManager.Instance);
        SoundUtils.Music();          // no manager: the cues do nothing
        Qx_SoundUtils.ClickButtonLow();
        // A root count of zero proves that neither the accessor nor the two cues added an object
        // to the empty scene.
        Assert.Equal(0, SceneManager.ActiveScene!.RootCount);

        // No frame is stepped after the load, so the accessor has to find the new scene's manager
        // straight away.
        SceneManager.LoadScene("test.sound.loud");
        var first = SoundManager.Instance;
        Assert.NotNull(first);
        Assert.Same(first, SoundManager.Instance);

        // Loading the same scene again builds a second manager; an accessor that kept its first
        // reference would fail here.
        SceneManager.LoadScene("test.sound.loud");
        Assert.NotSame(first, SoundManager.Instance);
        Assert.NotNull(SoundManager.Instance);
    }

    [Fact]
    public void The_routine_helper_calls_back_after_its_wait()
    {
        using var s = new SoundScene();
        bool called = false;
        s.Manager.StartRoutine(s.Manager.TimeSoundRoutine(0.5f, () => called = true));
        // The two steps bracket the 0.5 s wait: 0.4 s is too early, and 0.6 s in total is past it.
        s.Host.StepSeconds(0.4);
        Assert.False(called);
        s.Host.StepSeconds(0.2);
        Assert.True(called);
    }
}
