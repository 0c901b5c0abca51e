using Ovrin;

/// <summary>
/// An on/off toggle of the settings popup for one of the sound manager's stored switches: its icon shows the
/// switch, and a click flips it. The switch and its storage belong to the sound manager; each concrete toggle holds
/// its own icon and sprites and uses the helpers here to paint and flip.
/// </summary>
public abstract class SettingBase : MonoBase
{
    /// <summary>The toggle's face, coloured with <see cref="SettingControl.OnColor"/> while on and <see cref="SettingControl.OffColor"/> while off; may be empty.</summary>
    public Image? Face;

    /// <summary>Makes the toggle's icon show the current state of its switch.</summary>
    public abstract void Show();

    /// <summary>Paints <paramref name="icon"/> with <paramref name="spriteOn"/> or <paramref name="spriteOff"/> as the switch read by <paramref name="isOn"/> stands; nothing without a sound manager.</summary>
    protected void ShowSwitch(Image icon, Sprite spriteOn, Sprite spriteOff, Func<SoundManager, bool> isOn)
    {
        var manager = Manager();
        if (manager == null) return;
        Paint(icon, isOn(manager) ? spriteOn : spriteOff, isOn(manager));
    }

    /// <summary>
    /// The click of a toggle: when the switch is on, paints <paramref name="spriteOff"/> and calls <paramref name="switchOff"/>;
    /// otherwise paints <paramref name="spriteOn"/> and calls <paramref name="switchOn"/>. Nothing without a sound manager.
    /// </summary>
    protected void FlipSwitch(Image icon, Sprite spriteOn, Sprite spriteOff, Func<SoundManager, bool> isOn,
        Action<SoundManager> switchOn, Action<SoundManager> switchOff)
    {
        var manager = Manager();
        if (manager == null) return;
        if (isOn(manager))
        {
            Paint(icon, spriteOff, false);
            switchOff(manager);
        }
        else
        {
            Paint(icon, spriteOn, true);
            switchOn(manager);
        }
    }

    private void Paint(Image icon, Sprite sprite, bool on)
    {
        icon.Sprite = sprite;
        if (Face != null) Face.Color = on ? SettingControl.OnColor : SettingControl.OffColor;
    }

    /// <summary>The scene's sound manager, which owns the stored switches; null (with a warning) when the scene has none.</summary>
    protected SoundManager? Manager()
    {
        var manager = SoundManager.Instance;
        if (manager == null) Log.Warning($"{GetType().Name} on '{Name}': no sound manager in the scene, the switch is left as it is");
        return manager;
    }
}
