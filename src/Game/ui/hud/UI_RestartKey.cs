using Ovrin;

/// <summary>
/// The restart key of the game scene (the "Restart run" binding, R by default): it opens the same confirmation the
/// HUD's replay button asks for. It does nothing while the game is paused, while a popup or the intro has the
/// keyboard (their scope is on top), once the run is finished, or while the fall's fade covers the view.
/// Sits on an object of the game canvas that stays active.
/// </summary>
public class UI_RestartKey : MonoBase
{
    /// <summary>How many times this component opened the confirmation.</summary>
    public int Opened { get; private set; }

    protected override void Update()
    {
        if (!InputBindings.WentDown(InputAction.RestartRun)) return;
        if (GamePause.IsPaused || UiSystem.TopScope != null) return;
        if (PopupFinish.HasInstance && PopupFinish.Instance.IsFinished) return;
        Opened++;
        PopupWarning.Instance.Show(GameEnum.ButtonType.Replay);
    }
}
