using Ovrin;

/// <summary>
/// A yes/no confirmation before leaving the run for the menu or restarting it. The game goes on behind it; the HUD
/// controls of <see cref="HideList"/> are hidden while it is open. Either answer asks for an interstitial.
/// </summary>
public class PopupWarning : SingletonGame<PopupWarning>, IHudPopup
{
    PopupBase IHudPopup.PopupBase { get => PopupBase; set => PopupBase = value; }
    List<GameObject> IHudPopup.HideList => HideList;

    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>HUD objects deactivated on <see cref="Show"/> and activated again on <see cref="Hide"/>.</summary>
    public List<GameObject> HideList = new();
    private GameEnum.ButtonType _type;

    /// <summary>The action the yes answer carries out (home or replay).</summary>
    public GameEnum.ButtonType Type => _type;

    /// <summary>Opens the question for <paramref name="type"/>; called by the home and replay buttons.</summary>
    public void Show(GameEnum.ButtonType type)
    {
        PopupBase.Show();
        _type = type;
        SetListActive(false);
    }

    /// <summary>Closes the question and shows the hidden HUD controls again.</summary>
    public void Hide()
    {
        PopupBase.Hide();
        SetListActive(true);
    }

    /// <summary>The no button: asks for an interstitial, then closes.</summary>
    public void OnClickNo()
    {
        AdsManager.Instance.ShowInter();
        Hide();
    }

    /// <summary>The yes button: asks for an interstitial, then restarts the game scene directly (replay) or goes to the menu (home); the scene change removes the popup.</summary>
    public void OnClickYes()
    {
        AdsManager.Instance.ShowInter();
        switch (_type)
        {
            case GameEnum.ButtonType.Replay:
                SceneManager.LoadScene(Constants.GameScene);
                break;
            case GameEnum.ButtonType.Home:
                SceneManager.LoadScene(Constants.MenuScene);
                break;
        }
    }

    private void SetListActive(bool active)
    {
        foreach (var go in HideList)
            if (go != null) go.SetActive(active);
    }
}
