using Ovrin;

/// <summary>
/// An on/off toggle of the settings popup for one of the sound manager's stored switches: its icon shows the
/// switch, and a click flips it. The switch and its storage belong to the sound manager.
/// </summary>
public abstract class SettingBase : MonoBase
{
    /// <summary>The toggle's icon.</summary>
    public Image Icon = null!;
    /// <summary>The icon while the switch is on.</summary>
    public Sprite SpriteOn = null!;
    /// <summary>The icon while the switch is off.</summary>
    public Sprite SpriteOff = null!;
    /// <summary>The toggle's face, coloured with <see cref="SettingControl.OnColor"/> while on and <see cref="SettingControl.OffColor"/> while off; may be empty.</summary>
    public Image? Face;

    /// <summary>Makes the toggle's icon show the current state: <see cref="SpriteOn"/> when on, else <see cref="SpriteOff"/>.</summary>
    public virtual void Show()
    {
        var manager = Manager();
        if (manager == null) return;
        Paint(IsOn(manager));
    }

    /// <summary>The toggle's click: switches off or on, and changes the icon with it.</summary>
    public void OnClick()
    {
        var manager = Manager();
        if (manager == null) return;
        bool on = !IsOn(manager);
        Paint(on);
        Switch(manager, on);
    }

    private void Paint(bool on)
    {
        Icon.Sprite = on ? SpriteOn : SpriteOff;
        if (Face != null) Face.Color = on ? SettingControl.OnColor : SettingControl.OffColor;
    }

    /// <summary>Whether this toggle's switch is on now.</summary>
    protected abstract bool IsOn(SoundManager manager);

    /// <summary>Turns this toggle's switch on or off (storing it).</summary>
    protected abstract void Switch(SoundManager manager, bool on);

    /// <summary>The scene's sound manager, which owns the stored switches; null (with a warning) when the scene has none.</summary>
    protected SoundManager? Manager()
    {
        var manager = SoundManager.Instance;
        if (manager == null) Log.Warning($"{GetType().Name} on '{Name}': no sound manager in the scene, the switch is left as it is");
        return manager;
    }
}
