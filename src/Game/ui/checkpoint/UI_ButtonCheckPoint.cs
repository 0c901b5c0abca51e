using Ovrin;

/// <summary>
/// The return-to-checkpoint button with its hand pointer. It has two faces: the popup face (its first press opens the
/// checkpoint popup) and the video face (every press plays a rewarded video whose reward returns the player to the
/// last checkpoint reached). Hidden → popup face → video face; there is no way back within a scene. Sits on an object
/// that stays active, with <see cref="Button"/> as a separate object it switches.
/// </summary>
public class UI_ButtonCheckPoint : SingletonGame<UI_ButtonCheckPoint>
{
    /// <summary>Name of the routine that hides the hand.</summary>
    public const string HideHandRoutineName = "HideHandRoutine";
    /// <summary>Seconds (game time) the hand points at the button after <see cref="ShowHand"/>.</summary>
    public const float HandSeconds = 5f;

    /// <summary>The button itself; starts hidden, <see cref="Show"/> activates it and nothing deactivates it.</summary>
    public GameObject Button = null!;
    /// <summary>An animated hand pointing at the button.</summary>
    public GameObject Hand = null!;
    /// <summary>The face that opens the checkpoint popup.</summary>
    public GameObject PanelPopup = null!;
    /// <summary>The face that plays a rewarded video; starts inactive.</summary>
    public GameObject PanelVideo = null!;
    /// <summary>The saved checkpoint found when the scene started; null in a new game.</summary>
    private CheckPoint? _checkPoint;
    // The hand's wait: set by ShowHand, cleared by HideHand; the game time (seconds) at which it ends. The HUD group
    // this sits on is hidden by popups and the intro, which ends the running wait; OnEnable picks it up again.
    private bool _handWaiting;
    private double _handHideAt;

    /// <summary>True when the button object's own active flag is set.</summary>
    public bool IsShow => Button != null && Button.ActiveSelf;

    /// <summary>True when the video face is up (its own active flag): a press plays a rewarded video directly.</summary>
    public bool IsVideoFace => PanelVideo != null && PanelVideo.ActiveSelf;

    /// <summary>The saved checkpoint found when the scene started, or null (panels and tests).</summary>
    public CheckPoint? SavedCheckPoint => _checkPoint;

    /// <summary>
    /// On a saved run, not finished, whose checkpoint is active in the scene: the popup face and the hand (the checkpoint popup
    /// shows the button itself at the same moment). Otherwise nothing.
    /// </summary>
    protected override void Start()
    {
        int saved = RunRecord.ContinueCheckPointId; // 0 after a finish: the finished run is over
        if (saved <= 0) return;
        _checkPoint = CheckPoint.FindActive(saved);
        if (_checkPoint == null) return;
        SetActive(PanelPopup, true);
        SetActive(PanelVideo, false);
        ShowHand();
    }

    /// <summary>Shows the button with the popup face activated; the video face is left as it is.</summary>
    public void Show()
    {
        SetActive(Button, true);
        SetActive(PanelPopup, true);
    }

    /// <summary>
    /// Back in view after a popup or the intro hid this group (which ended the hand's wait): the hand stays for what
    /// is left of its 5 s, or goes at once when they are over, instead of staying up for good.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_handWaiting || IsRoutineRunning(HideHandRoutineName)) return;
        double left = _handHideAt - Time.NowPrecise;
        if (left > 0) StartRoutine(HideHandRoutineName, RoutineUtils.Run((float)left, HideHand));
        else HideHand();
    }

    /// <summary>Points the hand at the button for 5 s; a new call within that time restarts the wait.</summary>
    public void ShowHand()
    {
        SetActive(Hand, true);
        _handWaiting = true;
        _handHideAt = Time.NowPrecise + HandSeconds;
        StopRoutine(HideHandRoutineName);
        if (IsActiveAndEnabled) StartRoutine(HideHandRoutineName, RoutineUtils.Run(HandSeconds, HideHand)); // else OnEnable starts it
    }

    /// <summary>Hides the hand.</summary>
    public void HideHand()
    {
        _handWaiting = false;
        SetActive(Hand, false);
    }

    /// <summary>Turns the button to its video face and hides the hand.</summary>
    public void ShowPanelVideo()
    {
        SetActive(PanelPopup, false);
        SetActive(PanelVideo, true);
        HideHand();
    }

    /// <summary>
    /// The button's press. Video face: a rewarded video with reward id 2 through the wait card (a spinner while one
    /// loads, a message with a retry when none comes), whose reward returns the player. Popup
    /// face: opens the checkpoint popup and turns to the video face, whatever the player then answers.
    /// </summary>
    public void OnClick()
    {
        if (IsVideoFace)
        {
            UI_RewardWait.Instance.Request(AdsRewardID.CheckPointDirect, OnReward);
            return;
        }
        PopupCheckPoint.Instance.Show();
        SetActive(PanelPopup, false);
        SetActive(PanelVideo, true);
    }

    private void OnReward(int id)
    {
        if (id != AdsRewardID.CheckPointDirect) return;
        if (!this) return; // the scene that asked has gone; the reward has no player to return
        if (_checkPoint) _checkPoint!.SetActive(false);
        P_Controller.Instance.GotoCurrentCheckPoint();
        RunStats.CountReturn(rewarded: true);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
