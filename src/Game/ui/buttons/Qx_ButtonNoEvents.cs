using System.Collections;

/// <summary>Click feedback: the control shrinks to <see cref="Qx_ButtonFeedback.Scale"/> on a click and springs back <see cref="ReleaseDelay"/> seconds later.</summary>
public sealed class Qx_ButtonNoEvents : Qx_ButtonFeedback, IPointerClickHandler
{
    /// <summary>Name of the routine that restores the scale; a new click restarts it.</summary>
    public const string ReleaseRoutineName = "ReleaseRoutine";
    /// <summary>Seconds of game time the control stays shrunk after a click.</summary>
    public const float ReleaseDelay = 0.1f;

    /// <summary>A control made below scale 1 across (one that grows in) also springs back to 1.</summary>
    protected override bool ReturnsToOne(Vector3 scale) => scale.X < 1f;

    public void OnPointerClick(PointerEventData e)
    {
        Press();
        StopRoutine(ReleaseRoutineName);
        StartRoutine(ReleaseRoutineName, ReleaseRoutine());
    }

    /// <summary>Waits <see cref="ReleaseDelay"/> seconds, then restores the scale.</summary>
    public IEnumerator ReleaseRoutine()
    {
        yield return new WaitForSeconds(ReleaseDelay);
        Release();
    }
}
