using Ovrin;

/// <summary>The game scene's replay button: asks for confirmation before restarting the run.</summary>
public class UI_ButtonReplay : MonoBase
{
    /// <summary>Click handler: opens the leave-game warning for a restart of the game scene.</summary>
    public void OnClick() => PopupWarning.Instance.Show(GameEnum.ButtonType.Replay);
}
