using System.Collections;
using Ovrin;

/// <summary>
/// A short-lived message panel. The component sits on an object that stays active (the HUD root), with
/// <see cref="Panel"/> a child it turns on and off: its own routine would die with a panel it sat on. A popup that
/// hides the HUD ends the routine all the same, so the time the message is due to go is kept, and when the
/// component is active again the message goes at once if that time has passed, or waits out the rest.
/// </summary>
public class UI_Tooltip : SingletonGame<UI_Tooltip>
{
    /// <summary>Name of the routine that hides the panel.</summary>
    public const string RoutineName = "TooltipRoutine";

    /// <summary>The panel shown by <see cref="Show"/> and hidden when its time is up.</summary>
    public GameObject Panel = null!;
    /// <summary>The message label inside <see cref="Panel"/>.</summary>
    public Text TxtMessage = null!;

    /// <summary>Game time (seconds since the host started) at which the shown message goes; negative when none is due.</summary>
    private double _hideAt = -1;

    /// <summary>Shows <paramref name="text"/> for <paramref name="time"/> seconds of game time; a new call replaces the message and restarts the time.</summary>
    public void Show(string text, float time)
    {
        if (Panel != null) Panel.SetActive(true);
        if (TxtMessage != null) TxtMessage.Content = text;
        _hideAt = Time.NowPrecise + time;
        StopRoutine(RoutineName);
        if (IsActiveAndEnabled) StartRoutine(RoutineName, TooltipRoutine(time));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_hideAt < 0 || IsRoutineRunning(RoutineName)) return;
        double left = _hideAt - Time.NowPrecise;
        if (left <= 0) HidePanel();
        else StartRoutine(RoutineName, TooltipRoutine((float)left));
    }

    private IEnumerator TooltipRoutine(float time)
    {
        yield return new WaitForSeconds(time);
        HidePanel();
    }

    private void HidePanel()
    {
        _hideAt = -1;
        if (Panel != null) Panel.SetActive(false);
    }
}
