using Torvane.Engine;

/// <summary>
/// The player's desktop settings, each under a key of its own in the key-value store. Values are read from the
/// store on every get (so a restart or another writer is always seen) and clamped to their range; a missing or
/// out-of-range value reads as its default. Every set stores at once and raises <see cref="Changed"/> with the
/// key, so whoever applies a setting (the window, the mixer, the camera) does it in the same frame.
/// The music and sound switches keep their own keys in the sound manager; these volumes scale them.
/// </summary>
public static class GameSettings
{
    /// <summary>How the mouse turns the camera.</summary>
    public enum MouseLook
    {
        /// <summary>Only while the right button (or a left drag that began on the world) is held; the cursor stays free.</summary>
        HoldToLook = 0,
        /// <summary>The cursor is captured and every mouse movement turns the camera; it is released while a menu, popup or the pause is open.</summary>
        Captured = 1,
    }

    /// <summary>How the game's window is shown.</summary>
    public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

    public const string MusicVolumeKey = "settings_music_volume";
    public const string EffectsVolumeKey = "settings_effects_volume";
    public const string WindowModeKey = "settings_window_mode";
    public const string VSyncKey = "settings_vsync";
    public const string FrameRateCapKey = "settings_fps_cap";
    public const string UiScaleKey = "settings_ui_scale";
    public const string ReduceMotionKey = "settings_reduce_motion";
    public const string SprintToggleKey = "settings_sprint_toggle";
    public const string MouseLookKey = "settings_mouse_look";
    public const string SensitivityKey = "settings_sensitivity";
    public const string InvertXKey = "settings_invert_x";
    public const string InvertYKey = "settings_invert_y";
    public const string CameraDistanceKey = "settings_camera_distance";
    public const string FieldOfViewKey = "settings_fov";
    public const string GhostKey = "settings_ghost";

    /// <summary>Every key above, in the order the settings screen lists them; <see cref="ResetToDefaults"/> deletes these.</summary>
    public static readonly string[] AllKeys =
    {
        MusicVolumeKey, EffectsVolumeKey, WindowModeKey, VSyncKey, FrameRateCapKey, UiScaleKey, ReduceMotionKey,
        SprintToggleKey, MouseLookKey, SensitivityKey, InvertXKey, InvertYKey, CameraDistanceKey, FieldOfViewKey,
        GhostKey,
    };

    /// <summary>The frame-rate caps offered, frames per second; 0 means no cap.</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 240, 0 };

    public const float DefaultVolume = 1f;
    public const int DefaultFrameRateCap = 60;
    public const float DefaultUiScale = 1f, MinUiScale = 0.75f, MaxUiScale = 1.5f;
    public const float DefaultSensitivity = 1f, MinSensitivity = 0.1f, MaxSensitivity = 3f;
    public const float DefaultCameraDistance = 5f, MinCameraDistance = 2f, MaxCameraDistance = 9f;
    public const float DefaultFieldOfView = 60f, MinFieldOfView = 50f, MaxFieldOfView = 90f;

    /// <summary>Raised after a setting was stored, with its key (or null after <see cref="ResetToDefaults"/>: every setting may have changed).</summary>
    public static event Action<string?>? Changed { add => S.Value.Changed += value; remove => S.Value.Changed -= value; }

    /// <summary>This world's listeners; a new world starts with none.</summary>
    private sealed class State
    {
        public Action<string?>? Changed;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Music volume, 0 to 1 (scales the music while the music switch is on).</summary>
    public static float MusicVolume { get => Float(MusicVolumeKey, DefaultVolume, 0f, 1f); set => SetFloat(MusicVolumeKey, value, 0f, 1f); }

    /// <summary>Sound-effect volume, 0 to 1 (scales the effects while the sound switch is on).</summary>
    public static float EffectsVolume { get => Float(EffectsVolumeKey, DefaultVolume, 0f, 1f); set => SetFloat(EffectsVolumeKey, value, 0f, 1f); }

    /// <summary>Windowed, borderless or full screen.</summary>
    public static WindowMode Window
    {
        get { int v = PlayerPrefs.GetInt(WindowModeKey, 0); return v is >= 0 and <= 2 ? (WindowMode)v : WindowMode.Windowed; }
        set => SetInt(WindowModeKey, (int)value);
    }

    /// <summary>Whether the window waits for the display's refresh (on unless stored as 0).</summary>
    public static bool VSync { get => PlayerPrefs.GetInt(VSyncKey, 1) != 0; set => SetInt(VSyncKey, value ? 1 : 0); }

    /// <summary>The frame-rate cap, frames per second, one of <see cref="FrameRateCaps"/>; 0 means none.</summary>
    public static int FrameRateCap
    {
        get { int v = PlayerPrefs.GetInt(FrameRateCapKey, DefaultFrameRateCap); return Array.IndexOf(FrameRateCaps, v) >= 0 ? v : DefaultFrameRateCap; }
        set => SetInt(FrameRateCapKey, Array.IndexOf(FrameRateCaps, value) >= 0 ? value : DefaultFrameRateCap);
    }

    /// <summary>Scale of the interface on top of its fit to the window, <see cref="MinUiScale"/> to <see cref="MaxUiScale"/>.</summary>
    public static float UiScale { get => Float(UiScaleKey, DefaultUiScale, MinUiScale, MaxUiScale); set => SetFloat(UiScaleKey, value, MinUiScale, MaxUiScale); }

    /// <summary>No intro fly-by and no camera shake (on only when stored as exactly 1).</summary>
    public static bool ReduceMotion { get => Flag(ReduceMotionKey); set => SetInt(ReduceMotionKey, value ? 1 : 0); }

    /// <summary>Sprint toggles with each press of its key instead of while it is held (on only when stored as exactly 1).</summary>
    public static bool SprintToggle { get => Flag(SprintToggleKey); set => SetInt(SprintToggleKey, value ? 1 : 0); }

    /// <summary>How the mouse turns the camera (hold-to-look unless stored as 1).</summary>
    public static MouseLook MouseMode { get => PlayerPrefs.GetInt(MouseLookKey, 0) == 1 ? MouseLook.Captured : MouseLook.HoldToLook; set => SetInt(MouseLookKey, (int)value); }

    /// <summary>Multiplier of the camera's turn speed for mouse, stick and drag, <see cref="MinSensitivity"/> to <see cref="MaxSensitivity"/>.</summary>
    public static float Sensitivity { get => Float(SensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity); set => SetFloat(SensitivityKey, value, MinSensitivity, MaxSensitivity); }

    /// <summary>Turns the camera's horizontal input the other way (on only when stored as exactly 1).</summary>
    public static bool InvertX { get => Flag(InvertXKey); set => SetInt(InvertXKey, value ? 1 : 0); }

    /// <summary>Turns the camera's vertical input the other way (on only when stored as exactly 1).</summary>
    public static bool InvertY { get => Flag(InvertYKey); set => SetInt(InvertYKey, value ? 1 : 0); }

    /// <summary>The camera's resting distance from the character, metres.</summary>
    public static float CameraDistance { get => Float(CameraDistanceKey, DefaultCameraDistance, MinCameraDistance, MaxCameraDistance); set => SetFloat(CameraDistanceKey, value, MinCameraDistance, MaxCameraDistance); }

    /// <summary>The camera's vertical field of view, degrees.</summary>
    public static float FieldOfView { get => Float(FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView); set => SetFloat(FieldOfViewKey, value, MinFieldOfView, MaxFieldOfView); }

    /// <summary>Whether the best run's ghost runs beside the climber (on unless stored as 0).</summary>
    public static bool GhostEnabled { get => PlayerPrefs.GetInt(GhostKey, 1) != 0; set => SetInt(GhostKey, value ? 1 : 0); }

    /// <summary>Deletes every setting above, so each reads as its default again, and raises <see cref="Changed"/> once with null.
    /// The music and sound switches and the key bindings are not touched.</summary>
    public static void ResetToDefaults()
    {
        foreach (var key in AllKeys) PlayerPrefs.DeleteKey(key);
        Raise(null);
    }

    private static bool Flag(string key) => PlayerPrefs.GetInt(key, 0) == 1;

    private static float Float(string key, float fallback, float min, float max)
    {
        float v = PlayerPrefs.GetFloat(key, fallback);
        return float.IsFinite(v) && v >= min && v <= max ? v : fallback;
    }

    private static void SetFloat(string key, float value, float min, float max)
    {
        if (!float.IsFinite(value)) return;
        PlayerPrefs.SetFloat(key, Math.Clamp(value, min, max));
        Raise(key);
    }

    private static void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        Raise(key);
    }

    private static void Raise(string? key)
    {
        var handler = S.Value.Changed;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<string?>)d)(key); }
            catch (Exception e) { Log.Exception(e, "settings change handler"); }
        }
    }
}
