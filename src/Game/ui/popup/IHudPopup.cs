/// <summary>
/// A popup that opens over the game's HUD: the opener it shows and hides through, and the HUD groups it hides while
/// it is open. The game scene's builder wires every such popup the same way through it.
/// </summary>
public interface IHudPopup
{
    /// <summary>The opener of the popup's panel.</summary>
    PopupBase PopupBase { get; set; }
    /// <summary>The HUD groups hidden, in list order, while the popup is open.</summary>
    List<GameObject> HideList { get; }
}
