using Ovrin;

/// <summary>Music and sound on/off: each toggle of <see cref="SettingList"/> shows the stored state when the popup opens.</summary>
public class PopupSettings : SingletonGame<PopupSettings>
{
    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>The toggles inside the popup, refreshed in this order at every <see cref="Show"/>.</summary>
    public List<SettingBase> SettingList = new();

    /// <summary>Opens the popup, then makes every toggle show the current state; called by the settings button.</summary>
    public void Show()
    {
        PopupBase.Show();
        foreach (var setting in SettingList)
            if (setting != null) setting.Show();
    }

    /// <summary>Closes the popup; bound to its close control.</summary>
    public void Hide() => PopupBase.Hide();
}
