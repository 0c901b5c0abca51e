#pragma warning disable CS0169 // stub: the behaviour is written next
using Ovrin;

/// <summary>The return-to-checkpoint button: first press opens the checkpoint popup, later presses play a rewarded video.</summary>
public class UI_ButtonCheckPoint : SingletonGame<UI_ButtonCheckPoint>
{
    public GameObject Button = null!;
    public GameObject Hand = null!;
    public GameObject PanelPopup = null!;
    public GameObject PanelVideo = null!;
    private CheckPoint? _checkPoint;

    /// <summary>True when the button object's own active flag is set.</summary>
    public bool IsShow => Button != null && Button.ActiveSelf;

    public void Show() => throw new NotImplementedException();
    public void ShowHand() => throw new NotImplementedException();
    public void HideHand() => throw new NotImplementedException();
    public void ShowPanelVideo() => throw new NotImplementedException();
    public void OnClick() => throw new NotImplementedException();
}
