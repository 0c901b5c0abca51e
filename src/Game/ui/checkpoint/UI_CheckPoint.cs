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

    /// <summary>Shows this run's split at the checkpoint ("1:05.3"); may be left empty.</summary>
    public Text? TxtSplit;

    /// <summary>Shows the split's difference to the best run's ("+1.3" red, "-0.8" green); may be left empty.</summary>
    public Text? TxtDelta;

    /// <summary>
    /// Called by a checkpoint when it is reached, with its id. Each call hides the banner 3 s after itself and does
    /// not stop earlier waits, so a banner shown soon after another goes when the earlier wait ends.
    /// </summary>
    public void Show(int id)
    {
        ShowSplit(id);
        if (Panel != null)
        {
            Panel.SetActive(true);
            StartRoutine(RoutineUtils.Run(ShowSeconds, HidePanel));
        }
        else Log.Warning($"{Name}/UI_CheckPoint: no banner panel is set; checkpoint {id} is not announced");
        if (id == 1) UI_ButtonCheckPoint.Instance.Show();
    }

    /// <summary>This run's split at checkpoint <paramref name="id"/> and its difference to the best run's, when recorded.</summary>
    private void ShowSplit(int id)
    {
        var split = RunSplits.RunSplit(id);
        var delta = RunSplits.DeltaAt(id);
        if (TxtSplit != null)
        {
            TxtSplit.Content = split is { } s ? RunSplits.FormatSplit(s) : "";
            // Alone, the split stands in the middle of its pill; with a difference, it stands left of it (canvas pixels).
            bool alone = delta.Standing == SplitStanding.NoBest;
            TxtSplit.Align = alone ? TextAlign.Center : TextAlign.Right;
            if (alone) TxtSplit.Rect.Place(new Vector2(0.5f), new Vector2(380, 60), Vector2.Zero, new Vector2(0.5f));
            else TxtSplit.Rect.Place(new Vector2(0f, 0.5f), new Vector2(210, 60), new Vector2(24, 0), new Vector2(0f, 0.5f));
        }
        if (TxtDelta != null)
        {
            TxtDelta.Content = delta.Text;
            TxtDelta.Color = delta.Color;
        }
    }

    private void HidePanel()
    {
        if (Panel != null) Panel.SetActive(false);
    }
}
