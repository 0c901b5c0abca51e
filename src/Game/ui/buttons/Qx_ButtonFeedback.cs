/// <summary>
/// What the two kinds of button feedback share: the control shrinks to <see cref="Scale"/> and springs back to the
/// scale it was made at. The kinds differ only in what presses and releases it (<see cref="Qx_ButtonEvents"/>: the
/// pointer held down; <see cref="Qx_ButtonNoEvents"/>: a click and a short wait).
/// </summary>
public abstract class Qx_ButtonFeedback : Behaviour
{
    /// <summary>Local scale while pressed.</summary>
    public Vector3 Scale = new(0.9f, 0.9f, 0.9f);
    /// <summary>Set in the scene; nothing reads it.</summary>
    public bool NoSound;

    private Vector3 _currentScale;
    private RectTransform _rectTransform = null!;

    /// <summary>Takes the scale to return to; a control made at scale zero (one tweened in) returns to 1.</summary>
    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _currentScale = _rectTransform.Transform.LocalScale;
        if (_currentScale.LengthSquared() < 1e-10f || ReturnsToOne(_currentScale)) _currentScale = Vector3.One;
    }

    /// <summary>Whether a control made at <paramref name="scale"/> springs back to 1 instead; by default only a zero scale does.</summary>
    protected virtual bool ReturnsToOne(Vector3 scale) => false;

    /// <summary>Shrinks the control to <see cref="Scale"/>.</summary>
    protected void Press() => _rectTransform.Transform.LocalScale = Scale;

    /// <summary>Puts the control back at the scale it returns to.</summary>
    protected void Release() => _rectTransform.Transform.LocalScale = _currentScale;

    /// <summary>A control hidden while shrunk does not stay shrunk.</summary>
    protected override void OnDisable() => Release();
}
