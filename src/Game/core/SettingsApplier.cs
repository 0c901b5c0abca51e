using Ovrin;

/// <summary>
/// Applies the stored desktop settings to the engine, at start-up and at once on every change: the music and effects
/// volumes to the mixer's channels, the window mode, vsync and frame-rate cap to the window, and the interface scale
/// to the canvases. F11 switches between full screen and a window in every scene (it reads the devices directly,
/// so it works over a full-screen ad too). It lives on the persistent services object.
/// </summary>
public sealed class SettingsApplier : Behaviour
{
    protected override void Awake()
    {
        // A window opened full screen from the command line stays so until the player picks a mode.
        ApplyAll(startUp: true);
        GameSettings.Changed += OnChanged;
    }

    protected override void OnDestroy() => GameSettings.Changed -= OnChanged;

    protected override void Update()
    {
        if (!Input.Raw.GetKeyDown(KeyCode.F11)) return;
        GameSettings.Window = GameSettings.Window == GameSettings.WindowMode.Fullscreen
            ? GameSettings.WindowMode.Windowed
            : GameSettings.WindowMode.Fullscreen;
    }

    private static void OnChanged(string? key)
    {
        switch (key)
        {
            case null: ApplyAll(startUp: false); break;
            case GameSettings.MusicVolumeKey:
            case GameSettings.EffectsVolumeKey: ApplyVolumes(); break;
            case GameSettings.WindowModeKey: Application.WindowMode = ToEngine(GameSettings.Window); break;
            case GameSettings.VSyncKey: Application.VSync = GameSettings.VSync; break;
            case GameSettings.FrameRateCapKey: Application.TargetFrameRate = GameSettings.FrameRateCap; break;
            case GameSettings.UiScaleKey: UiSystem.InterfaceScale = GameSettings.UiScale; break;
        }
    }

    /// <summary>Applies every setting this component owns; at start-up a stored "windowed" leaves the window's opening mode alone.</summary>
    public static void ApplyAll(bool startUp)
    {
        ApplyVolumes();
        var mode = GameSettings.Window;
        if (!startUp || mode != GameSettings.WindowMode.Windowed) Application.WindowMode = ToEngine(mode);
        Application.VSync = GameSettings.VSync;
        Application.TargetFrameRate = GameSettings.FrameRateCap;
        UiSystem.InterfaceScale = GameSettings.UiScale;
    }

    private static void ApplyVolumes()
    {
        AudioMixer.MusicVolume = GameSettings.MusicVolume;
        AudioMixer.EffectsVolume = GameSettings.EffectsVolume;
    }

    private static WindowMode ToEngine(GameSettings.WindowMode mode) => mode switch
    {
        GameSettings.WindowMode.Borderless => WindowMode.Borderless,
        GameSettings.WindowMode.Fullscreen => WindowMode.Fullscreen,
        _ => WindowMode.Windowed,
    };
}
