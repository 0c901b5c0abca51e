using Ovrin;

/// <summary>The settings button: opens the music and sound switches.</summary>
public class UI_ButtonSettings : MonoBase
{
    /// <summary>Click handler: opens the settings popup.</summary>
    public void OnClick() => PopupSettings.Instance.Show();
}
