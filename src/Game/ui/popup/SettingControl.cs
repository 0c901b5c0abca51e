using Ovrin;

/// <summary>
/// One control of the settings screen for a value of <see cref="GameSettings"/>: it shows the stored value when the
/// screen opens or a setting changes, and stores what the player picks at once.
/// </summary>
public abstract class SettingControl : MonoBase
{
    /// <summary>Makes the control show the stored value.</summary>
    public abstract void Show();

    /// <summary>Colour of a switch's face while it is on.</summary>
    public static readonly Color OnColor = Color.FromHex("#3DCB6C");
    /// <summary>Colour of a switch's face while it is off: a dim grey, so on and off read apart at a glance.</summary>
    public static readonly Color OffColor = new(0.54f, 0.58f, 0.66f, 0.75f);
}
