using Ovrin;

/// <summary>A toggle of the settings popup.</summary>
public abstract class SettingBase : MonoBase
{
    /// <summary>Makes the toggle's icon show the current state.</summary>
    public abstract void Show();

    /// <summary>The scene's sound manager, which owns the stored switches; null (with a warning) when the scene has none.</summary>
    protected SoundManager? Manager()
    {
        var manager = SoundManager.Instance;
        if (manager == null) Log.Warning($"{GetType().Name} on '{Name}': no sound manager in the scene, the switch is left as it is");
        return manager;
    }
}
