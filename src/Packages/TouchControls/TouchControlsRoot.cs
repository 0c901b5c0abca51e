namespace Torvane.Packages.TouchControls;

/// <summary>Which on-screen controls are shown; the others are built but kept inactive (they draw nothing and catch nothing).</summary>
[Flags]
public enum TouchControlParts
{
    None = 0,
    /// <summary>The movement stick in the lower left.</summary>
    Stick = 1,
    /// <summary>The camera drag area over the right half of the screen.</summary>
    CameraDrag = 2,
    /// <summary>The round jump button in the lower right.</summary>
    JumpButton = 4,
    All = Stick | CameraDrag | JumpButton,
}

/// <summary>
/// The root of the touch canvas made by <see cref="TouchControlsFactory"/>: the canvas and the three controls.
/// Every control exists whatever is shown, so code that adds callbacks to a hidden one keeps working.
/// </summary>
public sealed class TouchControlsRoot : Behaviour
{
    /// <summary>The screen canvas the controls are drawn on.</summary>
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>The movement stick.</summary>
    public TouchJoystick Joystick { get; internal set; } = null!;

    /// <summary>The camera drag area.</summary>
    public TouchDragArea CameraDrag { get; internal set; } = null!;

    /// <summary>The jump button; the game binds its press and release.</summary>
    public TouchButton JumpButton { get; internal set; } = null!;

    /// <summary>The parts shown now.</summary>
    public TouchControlParts Shown { get; private set; }

    /// <summary>Shows the given parts and hides the rest; a hidden part that was held lets go first.</summary>
    public void Show(TouchControlParts parts)
    {
        Shown = parts & TouchControlParts.All;
        Joystick.GameObject.SetActive((Shown & TouchControlParts.Stick) != 0);
        CameraDrag.GameObject.SetActive((Shown & TouchControlParts.CameraDrag) != 0);
        JumpButton.GameObject.SetActive((Shown & TouchControlParts.JumpButton) != 0);
    }
}
