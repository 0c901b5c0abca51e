using Ovrin;

/// <summary>A toggle of the settings popup.</summary>
public abstract class SettingBase : MonoBase
{
    /// <summary>Makes the toggle's icon show the current state.</summary>
    public abstract void Show();
}
