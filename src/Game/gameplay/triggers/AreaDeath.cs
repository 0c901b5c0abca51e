using Ovrin;

/// <summary>
/// A volume that catches a fallen player and sends them back to the start of the course, facing yaw 180°, through the
/// player's fall (a whoosh, a fade to black with "You fell!", the return, a fade back in). It has no state and fires on
/// every entry; the saved and the current checkpoint are left as they are.
/// </summary>
public class AreaDeath : MonoBase
{
    /// <summary>Ask for an interstitial (paced by the capping gate) before sending the player back; set on the scene object.</summary>
    public bool IsShowAds;

    /// <summary>
    /// A collider tagged "Player" entered: the fall back to the start (with the interstitial request on the black
    /// screen when <see cref="IsShowAds"/>), and the hand pointing at the return button when that button is visible.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        // The interstitial, when asked for, comes once the screen is black and the player is back at the start.
        P_Controller.Instance.FallToStart(IsShowAds ? ShowInter : null);
        var button = UI_ButtonCheckPoint.Instance;
        if (button.IsShow) button.ShowHand();
    }

    private static void ShowInter() => AdsManager.Instance.ShowInter();
}
