namespace Torvane.Packages.TouchControls;

/// <summary>
/// An on-screen button that reports press and release (a jump button, not a click): <see cref="OnPress"/> runs
/// when a pointer goes down on it, <see cref="OnRelease"/> when that pointer lets go, wherever it is by then.
/// While one pointer holds it, other pointers pressing it are ignored, so each press yields one press and one release.
/// </summary>
public sealed class TouchButton : PointerCaptureControl
{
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
    public bool IsPressed => CapturedPointer.HasValue;

    protected override bool CanCapture => Interactable;

    protected override void OnCaptured(PointerEventData e)
    {
        ShowPressed(true);
        TouchCallbacks.Invoke(OnPress, this, nameof(OnPress));
    }

    protected override void OnReleased()
    {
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
