using Ovrin;

/// <summary>
/// The settings screen: the music and sound switches (<see cref="SettingList"/>) and the desktop settings
/// (<see cref="ControlList"/>: volumes, window, frame rate, interface, camera and controls), on tabs. Every control
/// shows the stored value when the screen opens and whenever a setting changes while it is open (reset, F11).
/// </summary>
public class PopupSettings : SingletonGame<PopupSettings>
{
    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>The toggles inside the popup, refreshed in this order at every <see cref="Show"/>.</summary>
    public List<SettingBase> SettingList = new();
    /// <summary>The controls of the stored desktop settings, refreshed with the toggles.</summary>
    public List<SettingControl> ControlList = new();

    /// <summary>True while the screen is open.</summary>
    public bool IsOpen => PopupBase != null && PopupBase.IsShow;

    /// <summary>Opens the popup, then makes every toggle show the current state; called by the settings button.</summary>
    public void Show()
    {
        PopupBase.Show();
        Refresh();
    }

    /// <summary>Closes the popup; bound to its close control.</summary>
    public void Hide() => PopupBase.Hide();

    /// <summary>"Reset to defaults": every desktop setting goes back to its default (the music and sound switches stay).</summary>
    public void OnClickReset()
    {
        GameSettings.ResetToDefaults();
        Refresh();
    }

    /// <summary>Opens the controls screen over the settings.</summary>
    public void OnClickControls() => PopupControls.Instance.Show();

    /// <summary>Makes every control show the stored value.</summary>
    public void Refresh()
    {
        foreach (var setting in SettingList)
            if (setting != null) setting.Show();
        foreach (var control in ControlList)
            if (control != null) control.Show();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameSettings.Changed += OnSettingChanged;
    }

    protected override void OnDisable()
    {
        GameSettings.Changed -= OnSettingChanged;
        base.OnDisable();
    }

    private void OnSettingChanged(string? key)
    {
        if (IsOpen) Refresh();
    }
}
