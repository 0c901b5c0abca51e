/// <summary>Press feedback: the control shrinks to <see cref="Scale"/> while the pointer is held down on it and springs back on release.</summary>
public sealed class Qx_ButtonEvents : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Local scale while pressed.</summary>
    public Vector3 Scale = new(0.9f, 0.9f, 0.9f);
    /// <summary>Set in the scene; nothing reads it.</summary>
    public bool NoSound;

    private Vector3 _currentScale;
    private RectTransform _rectTransform = null!;

    /// <summary>Takes the scale to return to; a control created at scale zero (one tweened in) returns to 1.</summary>
    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _currentScale = _rectTransform.Transform.LocalScale;
        if (_currentScale.LengthSquared() < 1e-10f) _currentScale = Vector3.One;
    }

    public void OnPointerDown(PointerEventData e) => _rectTransform.Transform.LocalScale = Scale;

    public void OnPointerUp(PointerEventData e) => _rectTransform.Transform.LocalScale = _currentScale;

    /// <summary>A control hidden while held does not stay shrunk.</summary>
    protected override void OnDisable() => _rectTransform.Transform.LocalScale = _currentScale;
}
