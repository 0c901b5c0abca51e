namespace Torvane.Packages.TouchControls;

/// <summary>
/// An on-screen button that reports press and release (a jump button, not a click): <see cref="OnPress"/> runs
/// when a pointer goes down on it, <see cref="OnRelease"/> when that pointer lets go, wherever it is by then.
/// While one pointer holds it, other pointers pressing it are ignored, so each press yields one press and one release.
/// </summary>
public sealed class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private int? _pointer;
    private bool _hasRestColor;
    private Color _restColor;

    /// <summary>When false, presses are ignored (a press already under way still releases).</summary>
    public bool Interactable = true;

    /// <summary>The picture that shows the press (tinted and shrunk while held); optional.</summary>
    public Image? Visual;

    /// <summary>The visual's colour while held.</summary>
    public Color PressedColor = new(1f, 1f, 1f, 0.5f);

    /// <summary>The visual's scale while held (1 keeps its size).</summary>
    public float PressedScale = 0.92f;

    /// <summary>Run, in order, when a pointer presses the button.</summary>
    public List<Action> OnPress { get; } = new();

    /// <summary>Run, in order, when the pressing pointer lets go (or the button is hidden while held).</summary>
    public List<Action> OnRelease { get; } = new();

    /// <summary>True while a pointer holds the button down.</summary>
    public bool IsPressed => _pointer.HasValue;

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer.HasValue || !Interactable) return;
        _pointer = e.PointerId;
        ShowPressed(true);
        TouchCallbacks.Invoke(OnPress, this, nameof(OnPress));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_pointer == e.PointerId) Release();
    }

    protected override void OnDisable()
    {
        if (_pointer.HasValue) Release();
    }

    /// <summary>Something covers the game (an ad, the background): the pointer's release would never reach us, so let go now.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _pointer.HasValue) Release();
    }

    private void Release()
    {
        _pointer = null;
        ShowPressed(false);
        TouchCallbacks.Invoke(OnRelease, this, nameof(OnRelease));
    }

    private void ShowPressed(bool pressed)
    {
        if (Visual == null) return;
        if (pressed)
        {
            _restColor = Visual.Color;
            _hasRestColor = true;
            Visual.Color = PressedColor;
            Visual.Transform.LocalScale = new Vector3(PressedScale, PressedScale, 1f);
        }
        else
        {
            if (_hasRestColor) Visual.Color = _restColor;
            Visual.Transform.LocalScale = Vector3.One;
        }
    }
}
