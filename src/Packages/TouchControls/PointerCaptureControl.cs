namespace Torvane.Packages.TouchControls;

/// <summary>
/// A touch control held by one pointer at a time: the first press on it captures it, other pointers are ignored
/// until that same pointer lets go. Hidden, destroyed or covered (an ad, the background) while held, it lets go at
/// once, since the pointer's release would never reach it.
/// </summary>
public abstract class PointerCaptureControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private int? _pointer;

    /// <summary>The id of the pointer holding the control (−1 the mouse, else a finger), or null.</summary>
    protected int? CapturedPointer => _pointer;

    /// <summary>False to ignore new presses (a press already under way still releases).</summary>
    protected virtual bool CanCapture => true;

    /// <summary>A pointer has just captured the control.</summary>
    protected abstract void OnCaptured(PointerEventData e);

    /// <summary>The capturing pointer has let go, or the control was let go for it; the capture is already cleared.</summary>
    protected abstract void OnReleased();

    /// <summary>True when <paramref name="pointerId"/> is the pointer holding the control.</summary>
    protected bool Holds(int pointerId) => _pointer == pointerId;

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer.HasValue || !CanCapture) return;
        _pointer = e.PointerId;
        OnCaptured(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_pointer == e.PointerId) Release();
    }

    protected override void OnDisable() => LetGo();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) LetGo();
    }

    /// <summary>Ends a capture that no release will end (hidden or paused while held); nothing happens when not held.</summary>
    protected virtual void LetGo()
    {
        if (_pointer.HasValue) Release();
    }

    private void Release()
    {
        _pointer = null;
        OnReleased();
    }
}
