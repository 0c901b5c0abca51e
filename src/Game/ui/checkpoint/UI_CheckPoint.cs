using Ovrin;

/// <summary>
/// The banner that announces a checkpoint for 3 seconds; the first checkpoint of the course also makes the return
/// button appear. Sits on an object that stays active (the banner panel is a separate object it switches).
/// </summary>
public class UI_CheckPoint : SingletonGame<UI_CheckPoint>
{
    /// <summary>Seconds (game time) a banner stays up.</summary>
    public const float ShowSeconds = 3f;

    /// <summary>The banner object; activated by <see cref="Show"/>, deactivated 3 s later.</summary>
    public GameObject Panel = null!;

    /// <summary>
    /// Called by a checkpoint when it is reached, with its id. Each call hides the banner 3 s after itself and does
    /// not stop earlier waits, so a banner shown soon after another goes when the earlier wait ends.
    /// </summary>
    public void Show(int id)
    {
        if (Panel != null)
        {
            Panel.SetActive(true);
            StartRoutine(RoutineUtils.Run(ShowSeconds, HidePanel));
        }
        else Log.Warning($"{Name}/UI_CheckPoint: no banner panel is set; checkpoint {id} is not announced");
        if (id == 1) UI_ButtonCheckPoint.Instance.Show();
    }

    private void HidePanel()
    {
        if (Panel != null) Panel.SetActive(false);
    }
}
