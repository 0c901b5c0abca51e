using Ovrin;

/// <summary>An on/off switch of the settings screen: a face coloured when on and grey when off, with "ON" or "OFF" on it; a click flips it.</summary>
public class SettingToggle : SettingControl
{
    /// <summary>The switch's face.</summary>
    public Image Face = null!;
    /// <summary>The caption on the face.</summary>
    public Text TxtState = null!;
    /// <summary>Reads the stored value.</summary>
    public Func<bool> Get = () => false;
    /// <summary>Stores a new value.</summary>
    public Action<bool> Set = _ => { };

    /// <summary>The face shows the stored value.</summary>
    public override void Show() => Paint(Get());

    /// <summary>The switch's click: stores the other value and shows it.</summary>
    public void OnClick()
    {
        bool on = !Get();
        Set(on);
        Paint(Get());
    }

    private void Paint(bool on)
    {
        if (Face != null) Face.Color = on ? OnColor : OffColor;
        if (TxtState != null) TxtState.Content = on ? "ON" : "OFF";
    }
}
