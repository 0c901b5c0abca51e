namespace Torvane.Packages.TouchControls;

/// <summary>
/// What the on-screen controls say this frame, in stick units: each axis −1 to 1, x to the right and y up (the
/// opposite of the UI's y-down pixels). The movement stick writes <see cref="LeftStick"/>; the camera drag area
/// writes <see cref="RightStick"/>. Input stages read it; tests may write it directly.
/// </summary>
public sealed class TouchDevice
{
    private Vector2 _left, _right;

    /// <summary>The movement stick: x sideways (+ right), y forward (+ up on the screen); 0 when released.</summary>
    public Vector2 LeftStick
    {
        get => _left;
        set => _left = ClampAxes(value);
    }

    /// <summary>
    /// The camera drag of this frame scaled to stick units (a drag of <see cref="TouchDragArea.PixelsPerFullStick"/>
    /// reference pixels in one frame reads as a full stick), so that a drag turns the camera as a stick would; 0 in a
    /// frame without drag movement.
    /// </summary>
    public Vector2 RightStick
    {
        get => _right;
        set => _right = ClampAxes(value);
    }

    /// <summary>Each axis folded into −1..1; a value that is not a number reads as 0 rather than spreading NaN.</summary>
    internal static Vector2 ClampAxes(Vector2 v) => new(ClampAxis(v.X), ClampAxis(v.Y));

    private static float ClampAxis(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
