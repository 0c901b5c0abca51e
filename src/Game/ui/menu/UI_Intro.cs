using System.Collections;
using Ovrin;

/// <summary>
/// The one-time intro of the game scene: three captions over two intro cameras, 4 seconds each, 12 seconds in all
/// unless skipped. While it plays the player's camera sees next to nothing and the objects of <see cref="HideList"/>
/// are hidden; when it ends (or is skipped) "intro" is stored and the run timer starts. A game scene entered after
/// the intro has been seen, or with "reduce motion" set, starts the timer at once. Escape skips it as SKIP does
/// (the scene gives the overlay a navigation layer whose back is <see cref="OnClickSkip"/>).
/// </summary>
public class UI_Intro : SingletonGame<UI_Intro>
{
    /// <summary>Store key of the flag: 1 once the intro has been seen (played out or skipped); missing reads 0.</summary>
    public const string IntroKey = "intro";
    /// <summary>Seconds of game time each caption stays before the next step.</summary>
    public const float StepSeconds = 4f;
    /// <summary>Seconds the caption box takes to grow from nothing to full size.</summary>
    public const float CaptionScaleSeconds = 1f;
    /// <summary>Seconds the first intro camera takes to tilt during the second caption.</summary>
    public const float CameraTiltSeconds = 2f;
    /// <summary>Local Euler angles (degrees) the first intro camera tilts to during the second caption.</summary>
    public static readonly Vector3 CameraTiltEuler = new(-72f, 0f, 0f);
    /// <summary>Far clipping distance (metres) of the player's camera while the intro plays.</summary>
    public const float IntroFarClip = 1f;
    /// <summary>Far clipping distance (metres) of the player's camera in play.</summary>
    public const float PlayFarClip = 300f;

    private static readonly WaitForSeconds StepWait = new(StepSeconds);

    /// <summary>The intro overlay with its skip button; shown for the intro only.</summary>
    public GameObject Panel = null!;
    /// <summary>The first intro camera's transform (captions 1 and 2); its object is active only during those captions.</summary>
    public Transform Camera1 = null!;
    /// <summary>The second intro camera's transform (caption 3); its object is active only during that caption.</summary>
    public Transform Camera2 = null!;
    /// <summary>The player's camera; its far clipping distance is cut to almost nothing during the intro.</summary>
    public Camera CameraPlayer = null!;
    /// <summary>The caption box; it grows from scale 0 to 1 at each caption.</summary>
    public Transform PanelText = null!;
    /// <summary>The caption text.</summary>
    public Text TxtIntro = null!;
    /// <summary>The three captions, in the order they are shown.</summary>
    public List<string> MessageList = new();
    /// <summary>Scene objects hidden while the intro plays (the HUD, the touch controls).</summary>
    public List<GameObject> HideList = new();

    /// <summary>Raised each time the intro hands over to the run, just before the run timer is started.</summary>
    public event Action? RunStarted;

    /// <summary>First frame: the run timer starts at once when the intro has been seen, otherwise the intro begins.</summary>
    protected override void Start()
    {
        if (PlayerPrefs.GetInt(IntroKey) != 0)
        {
            StartRunTimer();
            return;
        }
        if (GameSettings.ReduceMotion)
        {
            // No fly-by for a player who asked for less motion: the intro ends before it begins.
            StartGame();
            return;
        }
        Intro1();
    }

    /// <summary>Time 0: the overlay, the first intro camera and caption 1; the rest of the course is hidden.</summary>
    public void Intro1()
    {
        Panel.SetActive(true);
        AdsManager.HoldBanner(true); // the banner would sit on the letterbox, over the caption
        CameraPlayer.FarClip = IntroFarClip;
        Camera1.GameObject.SetActive(true);
        ShowCaption(0);
        StartRoutine(nameof(Intro2Routine), Intro2Routine());
        foreach (var go in HideList) go.SetActive(false);
    }

    /// <summary>Time 4 s: the first intro camera tilts down and caption 2 shows.</summary>
    public void Intro2()
    {
        Camera1.TweenLocalRotate(CameraTiltEuler, CameraTiltSeconds);
        ShowCaption(1);
        StartRoutine(nameof(Intro3Routine), Intro3Routine());
    }

    /// <summary>Time 8 s: the view switches to the second intro camera and caption 3 shows.</summary>
    public void Intro3()
    {
        Camera1.GameObject.SetActive(false);
        Camera2.GameObject.SetActive(true);
        ShowCaption(2);
        StartRoutine(nameof(StartGameRoutine), StartGameRoutine());
    }

    /// <summary>Time 12 s, or a skip: back to the player's view and the hidden objects, "intro" stored, and the run timer started.</summary>
    public void StartGame()
    {
        Panel.SetActive(false);
        AdsManager.HoldBanner(false);
        Camera1.GameObject.SetActive(false);
        Camera2.GameObject.SetActive(false);
        CameraPlayer.FarClip = PlayFarClip;
        foreach (var go in HideList) go.SetActive(true);
        PlayerPrefs.SetInt(IntroKey, 1);
        StartRunTimer();
    }

    /// <summary>A scene left while the intro plays lets the banner show again.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (AdsManager.IsBannerHeld) AdsManager.HoldBanner(false);
    }

    /// <summary>Click handler of the skip button: the pending step never runs and the game starts now. Running tweens finish on their own.</summary>
    public void OnClickSkip()
    {
        StopAllRoutines();
        StartGame();
    }

    /// <summary>Waits one step, then <see cref="Intro2"/>.</summary>
    public IEnumerator Intro2Routine()
    {
        yield return StepWait;
        Intro2();
    }

    /// <summary>Waits one step, then <see cref="Intro3"/>.</summary>
    public IEnumerator Intro3Routine()
    {
        yield return StepWait;
        Intro3();
    }

    /// <summary>Waits one step, then <see cref="StartGame"/>.</summary>
    public IEnumerator StartGameRoutine()
    {
        yield return StepWait;
        StartGame();
    }

    private void StartRunTimer()
    {
        RunStarted?.Invoke();
        UI_Timer.Instance.StartTimer();
    }

    /// <summary>Shows caption <paramref name="index"/> and grows the caption box from nothing.</summary>
    private void ShowCaption(int index)
    {
        if (index < MessageList.Count)
        {
            TxtIntro.Content = MessageList[index];
        }
        else
        {
            // A short list is a scene error; the intro still runs its course so the run is not left without a timer.
            Log.Error($"{Name}/UI_Intro: MessageList has {MessageList.Count} captions, caption {index + 1} is missing; it shows empty");
            TxtIntro.Content = "";
        }
        PanelText.LocalScale = Vector3.Zero;
        PanelText.TweenScale(Vector3.One, CaptionScaleSeconds);
    }
}
