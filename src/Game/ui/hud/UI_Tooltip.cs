using System.Collections;
using Ovrin;

/// <summary>
/// A short-lived message panel. The component sits on an object that stays active (the HUD root), with
/// <see cref="Panel"/> a child it turns on and off: its own routine would die with a panel it sat on.
/// </summary>
public class UI_Tooltip : SingletonGame<UI_Tooltip>
{
    /// <summary>Name of the routine that hides the panel.</summary>
    public const string RoutineName = "TooltipRoutine";

    /// <summary>The panel shown by <see cref="Show"/> and hidden when its time is up.</summary>
    public GameObject Panel = null!;
    /// <summary>The message label inside <see cref="Panel"/>.</summary>
    public Text TxtMessage = null!;

    /// <summary>Shows <paramref name="text"/> for <paramref name="time"/> seconds of game time; a new call replaces the message and restarts the time.</summary>
    public void Show(string text, float time)
    {
        if (Panel != null) Panel.SetActive(true);
        if (TxtMessage != null) TxtMessage.Content = text;
        StopRoutine(RoutineName);
        if (IsActiveAndEnabled) StartRoutine(RoutineName, TooltipRoutine(time));
    }

    private IEnumerator TooltipRoutine(float time)
    {
        yield return new WaitForSeconds(time);
        if (Panel != null) Panel.SetActive(false);
    }
}
