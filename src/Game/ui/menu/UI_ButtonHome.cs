using Ovrin;

/// <summary>The game scene's home button: asks for confirmation before leaving the run for the menu.</summary>
public class UI_ButtonHome : MonoBase
{
    /// <summary>Click handler: opens the leave-game warning for a return to the menu.</summary>
    public void OnClick() => PopupWarning.Instance.Show(GameEnum.ButtonType.Home);
}
