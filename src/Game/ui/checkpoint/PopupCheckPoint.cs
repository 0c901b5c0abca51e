using Ovrin;

/// <summary>
/// The return offer. When the game scene opens on a saved game whose checkpoint is in the scene it offers a free
/// return there, once; during play, opened from the return button, it offers the return against a rewarded video.
/// HUD controls in <see cref="HideList"/> are hidden while it is open. Sits on an object that stays active.
/// </summary>
public class PopupCheckPoint : SingletonGame<PopupCheckPoint>, IHudPopup
{
    PopupBase IHudPopup.PopupBase { get => PopupBase; set => PopupBase = value; }
    List<GameObject> IHudPopup.HideList => HideList;

    /// <summary>Opener of the panel.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>The button that returns the player after a rewarded video (bound to <see cref="OnClickWatchAds"/>).</summary>
    public GameObject ButtonReturnVideo = null!;
    /// <summary>The free return button offered when a saved game opens (bound to <see cref="OnClickReturn"/>).</summary>
    public GameObject ButtonReturnOpenGame = null!;
    /// <summary>HUD controls deactivated, in list order, while the popup is open.</summary>
    public List<GameObject> HideList = new();
    /// <summary>The saved checkpoint found when the scene started; null in a new game.</summary>
    private CheckPoint? _checkPoint;

    /// <summary>The saved checkpoint found when the scene started, or null (panels and tests).</summary>
    public CheckPoint? SavedCheckPoint => _checkPoint;

    /// <summary>True from opening until <see cref="Hide"/>.</summary>
    public bool IsShow => PopupBase != null && PopupBase.IsShow;

    /// <summary>
    /// On a saved run that is not finished (saved id 1 or more): arms the saved checkpoint as the current one, shows the return button and
    /// opens the free-return offer when that checkpoint is active in the scene; in both cases arms the ad countdown.
    /// </summary>
    protected override void Start()
    {
        int saved = RunRecord.ContinueCheckPointId; // 0 after a finish: the finished run is over
        if (saved < 1) return;
        _checkPoint = CheckPoint.FindActive(saved);
        if (_checkPoint != null)
        {
            _checkPoint.StartCheckPoint();
            UI_ButtonCheckPoint.Instance.Show();
            SetActive(ButtonReturnVideo, false);
            SetActive(ButtonReturnOpenGame, true);
            ShowOpenGame();
        }
        UI_LoadingAds.Instance.ActiveAds();
    }

    /// <summary>Opens the panel as it is (the free-return offer at scene start) and hides the HUD controls.</summary>
    public void ShowOpenGame()
    {
        if (PopupBase != null) PopupBase.Show();
        HideHud();
    }

    /// <summary>Opens the watch-video offer (from the return button during play) and hides the HUD controls.</summary>
    public void Show()
    {
        if (PopupBase != null) PopupBase.Show();
        SetActive(ButtonReturnOpenGame, false);
        SetActive(ButtonReturnVideo, true);
        HideHud();
    }

    /// <summary>Closes the panel and shows the HUD controls again.</summary>
    public void Hide()
    {
        if (PopupBase != null) PopupBase.Hide();
        for (int i = 0; i < HideList.Count; i++) SetActive(HideList[i], true);
    }

    /// <summary>
    /// Asks for a rewarded video with reward id 1 through the wait card (a spinner while one loads, a message with a
    /// retry when none comes); its reward returns the player and closes the popup. With no reward the popup stays open.
    /// </summary>
    public void OnClickWatchAds() => UI_RewardWait.Instance.Request(AdsRewardID.CheckPoint, OnReward);

    /// <summary>
    /// The free return at scene start: disarms the saved checkpoint's object so it does not fire again, turns the
    /// return button to its video face, returns the player, plays the checkpoint cue, asks for an interstitial and closes.
    /// </summary>
    public void OnClickReturn()
    {
        if (_checkPoint) _checkPoint!.SetActive(false);
        UI_ButtonCheckPoint.Instance.ShowPanelVideo();
        P_Controller.Instance.GotoCurrentCheckPoint();
        RunStats.CountReturn(rewarded: false);
        SoundUtils.CheckPoint();
        AdsManager.Instance.ShowInter();
        Hide();
    }

    /// <summary>The decline control: closes, leaving the player where they are.</summary>
    public void OnClickNoThanks() => Hide();

    private void OnReward(int id)
    {
        if (id != AdsRewardID.CheckPoint) return;
        if (!this) return; // the scene that asked has gone; the reward has no player to return
        P_Controller.Instance.GotoCurrentCheckPoint();
        RunStats.CountReturn(rewarded: true);
        Hide();
    }

    private void HideHud()
    {
        for (int i = 0; i < HideList.Count; i++) SetActive(HideList[i], false);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
