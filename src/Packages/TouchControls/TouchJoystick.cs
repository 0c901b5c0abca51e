namespace Torvane.Packages.TouchControls;

/// <summary>
/// The on-screen movement stick. A press (a finger, or the left mouse button) that begins on this element's area
/// captures the stick until that same pointer is released; the knob follows the pointer within the base ring, and
/// the offset from the ring's centre, divided by the ring's radius, is the stick value written to
/// <see cref="TouchInput.ActiveDevice"/>'s <see cref="TouchDevice.LeftStick"/>. Released, it recentres to 0.
/// Other pointers pressing the area while it is held are ignored, so a second finger can work another control.
/// </summary>
public sealed class TouchJoystick : PointerCaptureControl, IDragHandler
{
    /// <summary>The base ring: its centre is the rest point and half its laid-out width the knob's travel (anchors together, sized by its size delta).</summary>
    public RectTransform? Base;

    /// <summary>The knob, a child of <see cref="Base"/> anchored at its centre; moved to show the stick.</summary>
    public RectTransform? Knob;

    /// <summary>Fraction of the radius (0 to 1) around the centre that reads as 0; the rest is rescaled to start at 0.</summary>
    public float DeadZone = 0.05f;

    /// <summary>Run, in order, when a pointer captures the stick.</summary>
    public List<Action> OnTouchBegan { get; } = new();

    /// <summary>Run, in order, when the capturing pointer lets go (or the stick is hidden while held).</summary>
    public List<Action> OnTouchEnded { get; } = new();

    /// <summary>The stick's current value, each axis −1 to 1 (x right, y up), length at most 1.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld => CapturedPointer.HasValue;

    /// <summary>The id of the pointer holding the stick (−1 the mouse, else a finger), or null.</summary>
    public int? PointerId => CapturedPointer;

    protected override void OnCaptured(PointerEventData e)
    {
        Follow(e.Position);
        TouchCallbacks.Invoke(OnTouchBegan, this, nameof(OnTouchBegan));
    }

    public void OnDrag(PointerEventData e)
    {
        if (Holds(e.PointerId)) Follow(e.Position);
    }

    /// <summary>Let go (released, or hidden or covered while held): recentre, so movement does not stay stuck on.</summary>
    protected override void OnReleased()
    {
        SetValue(Vector2.Zero, Vector2.Zero, 1f);
        TouchCallbacks.Invoke(OnTouchEnded, this, nameof(OnTouchEnded));
    }

    /// <summary>Moves the knob towards a pointer at <paramref name="windowPos"/> (window pixels, y down).</summary>
    private void Follow(Vector2 windowPos)
    {
        var rt = Base ?? GetComponent<RectTransform>();
        if (rt == null) return;
        var rect = rt.ScreenRect;
        float radius = rect.Width / 2f;
        if (radius < 1f) return; // not laid out yet: nothing to measure against
        var offset = windowPos - rect.Center;
        float len = offset.Length();
        if (len > radius) offset *= radius / len;

        // Stick y is up; the screen's y is down.
        var v = new Vector2(offset.X, -offset.Y) / radius;
        float m = v.Length();
        float dz = Math.Clamp(DeadZone, 0f, 0.95f);
        v = m <= dz ? Vector2.Zero : v * ((m - dz) / (1f - dz) / m);

        // Window pixels per reference pixel of the knob's parent (the base), for placing the knob.
        float pxPerRef = rt.SizeDelta.X > 1e-3f ? rect.Width / rt.SizeDelta.X : 1f;
        SetValue(v, offset, pxPerRef);
    }

    private void SetValue(Vector2 value, Vector2 knobOffsetPixels, float pxPerRef)
    {
        Value = TouchDevice.ClampAxes(value);
        TouchInput.ActiveDevice.LeftStick = Value;
        if (Knob != null) Knob.AnchoredPosition = knobOffsetPixels / pxPerRef;
    }
}
