using System.Collections;

/// <summary>Click feedback: the control shrinks to <see cref="Scale"/> on a click and springs back <see cref="ReleaseDelay"/> seconds later.</summary>
public sealed class Qx_ButtonNoEvents : Behaviour, IPointerClickHandler
{
    /// <summary>Name of the routine that restores the scale; a new click restarts it.</summary>
    public const string ReleaseRoutineName = "ReleaseRoutine";
    /// <summary>Seconds of game time the control stays shrunk after a click.</summary>
    public const float ReleaseDelay = 0.1f;

    /// <summary>Local scale while pressed.</summary>
    public Vector3 Scale = new(0.9f, 0.9f, 0.9f);
    /// <summary>Set in the scene; nothing reads it.</summary>
    public bool NoSound;

    private Vector3 _currentScale;
    private RectTransform _rectTransform = null!;

    /// <summary>Takes the scale to return to; zero, or an x below 1, returns to 1 instead.</summary>
    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _currentScale = _rectTransform.Transform.LocalScale;
        if (_currentScale.LengthSquared() < 1e-10f) _currentScale = Vector3.One;
        if (_currentScale.X < 1f) _currentScale = Vector3.One;
    }

    public void OnPointerClick(PointerEventData e)
    {
        _rectTransform.Transform.LocalScale = Scale;
        StopRoutine(ReleaseRoutineName);
        StartRoutine(ReleaseRoutineName, ReleaseRoutine());
    }

    /// <summary>Waits <see cref="ReleaseDelay"/> seconds, then restores the scale.</summary>
    public IEnumerator ReleaseRoutine()
    {
        yield return new WaitForSeconds(ReleaseDelay);
        _rectTransform.Transform.LocalScale = _currentScale;
    }

    /// <summary>A control hidden while shrunk does not stay shrunk.</summary>
    protected override void OnDisable() => _rectTransform.Transform.LocalScale = _currentScale;
}
