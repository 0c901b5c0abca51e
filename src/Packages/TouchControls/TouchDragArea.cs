namespace Torvane.Packages.TouchControls;

/// <summary>
/// The camera drag area. A press that begins on it (and not on a control drawn above it) captures it until that
/// pointer is released; the pointer's movement in each frame, in reference pixels divided by
/// <see cref="PixelsPerFullStick"/>, is written as <see cref="TouchInput.ActiveDevice"/>'s
/// <see cref="TouchDevice.RightStick"/> (x right, y up, each axis −1 to 1). A frame without movement reads 0.
/// </summary>
public sealed class TouchDragArea : PointerCaptureControl, IDragHandler
{
    private Vector2 _pendingPixels;
    private bool _wroteNonZero;

    /// <summary>Reference pixels of drag in one frame that read as a full stick (1); shorter drags read less.</summary>
    public float PixelsPerFullStick = 20f;

    /// <summary>Run, in order, when a pointer begins a drag here.</summary>
    public List<Action> OnTouchBegan { get; } = new();

    /// <summary>Run, in order, when the dragging pointer lets go (or the area is hidden while held).</summary>
    public List<Action> OnTouchEnded { get; } = new();

    /// <summary>This frame's drag in stick units, as last written to the device.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>True while a pointer drags here.</summary>
    public bool IsHeld => CapturedPointer.HasValue;

    protected override void OnCaptured(PointerEventData e)
    {
        _pendingPixels = Vector2.Zero;
        TouchCallbacks.Invoke(OnTouchBegan, this, nameof(OnTouchBegan));
    }

    public void OnDrag(PointerEventData e)
    {
        if (Holds(e.PointerId)) _pendingPixels += e.Delta;
    }

    protected override void OnReleased()
    {
        // On a release the last movement arrived as a drag just before it; it is kept and still turns the camera
        // this frame (letting go when hidden or covered clears it first).
        TouchCallbacks.Invoke(OnTouchEnded, this, nameof(OnTouchEnded));
    }

    /// <summary>
    /// Pointers are routed before any update, so by now this frame's movement is in; the input stage reads the
    /// device later in the frame (the camera in its late update).
    /// </summary>
    protected override void Update()
    {
        // Write only on change, so an idle area leaves a value set by someone else (a test, another device) alone.
        if (_pendingPixels == Vector2.Zero && !_wroteNonZero) return;
        float per = PixelsPerFullStick > 1e-3f ? PixelsPerFullStick : 1e-3f;
        var refPixels = _pendingPixels / TouchCallbacks.CanvasScale(this);
        Value = TouchDevice.ClampAxes(new Vector2(refPixels.X, -refPixels.Y) / per);
        TouchInput.ActiveDevice.RightStick = Value;
        _wroteNonZero = Value != Vector2.Zero;
        _pendingPixels = Vector2.Zero;
    }

    /// <summary>Hidden or covered: drop the pending drag and zero the stick, even when no pointer holds the area.</summary>
    protected override void LetGo()
    {
        _pendingPixels = Vector2.Zero;
        if (_wroteNonZero) { Value = Vector2.Zero; TouchInput.ActiveDevice.RightStick = Vector2.Zero; _wroteNonZero = false; }
        base.LetGo();
    }
}
