using Ovrin;
using Torvane.Engine;

/// <summary>
/// The controls screen: every action's keyboard key and gamepad button, each of which can be rebound.
/// Opened from the pause menu and the settings.
/// </summary>
public class PopupControls : SingletonGame<PopupControls>
{
    /// <summary>Opens the screen.</summary>
    public virtual void Show() => Log.Warning("PopupControls: the controls screen is not in this scene");

    /// <summary>Closes the screen.</summary>
    public virtual void Hide() { }

    /// <summary>True while the screen is open.</summary>
    public virtual bool IsOpen => false;
}
