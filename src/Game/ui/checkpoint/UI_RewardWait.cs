using Ovrin;
using Torvane.Packages.Ads;

/// <summary>
/// What the player sees while a rewarded ad is asked for, so a press never goes unanswered: with an ad ready it plays at
/// once; otherwise a loading card (a turning spinner and a cancel button) stays up while the ad manager keeps loading,
/// for at most <see cref="WaitSeconds"/> of real time; the ad plays as soon as one arrives, and when none does the card
/// says <see cref="NoVideoMessage"/> with a retry button. The game goes on behind it (the run timer too). Sits on an
/// object that stays active; the card is a popup it opens and closes.
/// </summary>
public class UI_RewardWait : SingletonGame<UI_RewardWait>
{
    /// <summary>Longest wait for an ad, in seconds of real time (the ad networks' clock), before the no-video message.</summary>
    public const float WaitSeconds = 8f;
    /// <summary>What the card says when no ad arrived in time.</summary>
    public const string NoVideoMessage = "No video available right now";
    /// <summary>Turn speed of the spinner, degrees per second of real time.</summary>
    public const float SpinDegreesPerSecond = 300f;

    /// <summary>Where a request stands.</summary>
    public enum WaitState
    {
        /// <summary>No request is waiting (an ad may be on screen, or nothing was asked).</summary>
        Idle,
        /// <summary>Waiting for an ad to load; the loading card is up.</summary>
        Loading,
        /// <summary>No ad arrived in time; the no-video card with its retry is up.</summary>
        NoVideo,
    }

    /// <summary>The card's opener; may be left empty (the waiting and the ads still work, nothing is shown).</summary>
    public PopupBase? PopupBase;
    /// <summary>The card's loading face (spinner, caption, cancel).</summary>
    public GameObject? PanelLoading;
    /// <summary>The card's no-video face (message, retry, close).</summary>
    public GameObject? PanelNoVideo;
    /// <summary>The spinner turned while loading.</summary>
    public Transform? Spinner;

    private int _id;
    private Action<int>? _reward;
    private double _deadline;
    private float _spin;

    /// <summary>Where the current request stands.</summary>
    public WaitState State { get; private set; }

    /// <summary>Real-time seconds left before the no-video message, while loading; 0 otherwise.</summary>
    public float SecondsLeft => State == WaitState.Loading ? (float)Math.Max(0, _deadline - Time.UnscaledNowPrecise) : 0f;

    /// <summary>
    /// Asks for a rewarded ad with reward id <paramref name="id"/>, whose reward comes through <paramref name="reward"/>
    /// (the ad manager's rule: a video, else an interstitial standing in). A press while a request is loading does nothing.
    /// </summary>
    public void Request(int id, Action<int> reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (State == WaitState.Loading) return;
        _id = id;
        _reward = reward;
        if (TryShow()) { Close(); return; }
        AdsManager.Instance.LoadRewardNow();
        State = WaitState.Loading;
        _deadline = Time.UnscaledNowPrecise + WaitSeconds;
        Open(loading: true);
    }

    /// <summary>The retry button of the no-video card: asks again, with a fresh wait.</summary>
    public void OnClickRetry()
    {
        if (_reward == null) { Close(); return; }
        State = WaitState.Idle;
        Request(_id, _reward);
    }

    /// <summary>The cancel and close buttons: the request is dropped and the card closes; the player stays where they are.</summary>
    public void OnClickClose() => Close();

    /// <summary>Each frame while loading: keeps the ad manager loading, plays the ad once it is ready, gives up at the deadline.</summary>
    protected override void Update()
    {
        // Closed from outside (Escape closes the topmost popup as its close does): the request goes with it.
        if (State != WaitState.Idle && PopupBase != null && !PopupBase.IsShow) { Close(); return; }
        if (State != WaitState.Loading) return;
        if (Spinner != null)
        {
            _spin = (_spin + SpinDegreesPerSecond * Time.UnscaledDelta) % 360f;
            Spinner.LocalRotation = MathX.FromEuler(0, 0, -_spin);
        }
        if (AdScreen.IsShowing) return; // another full-screen ad is up; wait for it to close
        if (TryShow()) { Close(); return; }
        if (Time.UnscaledNowPrecise >= _deadline)
        {
            State = WaitState.NoVideo;
            Open(loading: false);
            return;
        }
        AdsManager.Instance.LoadRewardNow();
    }

    /// <summary>Plays the ad when one is ready; true when it is on screen (a display that fails leaves the wait going).</summary>
    private bool TryShow()
    {
        var ads = AdsManager.Instance;
        if (!ads.IsRewardAvailable() || _reward == null) return false;
        ads.ShowRewardVideo(_id, _reward);
        return AdScreen.IsShowing;
    }

    private void Open(bool loading)
    {
        if (PanelLoading != null) PanelLoading.SetActive(loading);
        if (PanelNoVideo != null) PanelNoVideo.SetActive(!loading);
        if (PopupBase != null && !PopupBase.IsShow) PopupBase.Show();
    }

    private void Close()
    {
        State = WaitState.Idle;
        if (PopupBase != null && PopupBase.IsShow) PopupBase.Hide();
    }
}
