using System.Collections;
using Ovrin;

/// <summary>
/// The splash screen: loads the saved record, applies first-launch defaults, fills its bar, then loads the menu.
/// The bar fills over 2 s on a first launch and over 6 s on later launches, which leaves room for an app-open ad
/// over the splash; the menu loads when the bar is full.
/// </summary>
public class SplashScene : SingletonGame<SplashScene>
{
    /// <summary>Seconds of game time between the first frame and the decision on the fill time.</summary>
    public const float StartDelay = 0.1f;
    /// <summary>Seconds the bar takes to fill when no app-open ad may show this launch (the first launch).</summary>
    public const float FillSeconds = 2f;
    /// <summary>Seconds the bar takes to fill when an app-open ad may show over the splash (later launches).</summary>
    public const float FillSecondsWithAppOpenAd = 6f;
    /// <summary>Frames per second the game aimed for before the player could cap it; the stored cap (60 by default) is applied instead.</summary>
    public const int FrameRate = 60;

    private const string SplashRoutineName = "SplashRoutine";
    private const string LoadMenuRoutineName = "LoadMenuRoutine";

    /// <summary>Development switch: delete every key of the store at start, so every start is a first launch.</summary>
    public bool IsTest;
    /// <summary>Development switch: start through <see cref="KivSave.InitTest"/> instead of <see cref="KivSave.Init"/>.</summary>
    public bool IsTestFull;
    /// <summary>The splash progress bar; its fill amount (0 to 1) rises to 1 over the fill time.</summary>
    public Image Bar = null!;

    /// <summary>Seconds the bar takes to fill this launch; 0 until decided, <see cref="StartDelay"/> after the first frame.</summary>
    public float FillTime { get; private set; }

    /// <summary>Creation: the stored record and the first-launch defaults are in place before any other start-up code reads them.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (IsTest) PlayerPrefs.DeleteAll();
        if (IsTestFull) KivSave.InitTest();
        else KivSave.Init();
        Application.TargetFrameRate = GameSettings.FrameRateCap; // the player's cap (60 unless changed)
    }

    /// <summary>First frame: the splash routine starts.</summary>
    protected override void Start()
    {
        StartRoutine(SplashRoutineName, SplashRoutine());
    }

    /// <summary>Waits <see cref="StartDelay"/>, picks the fill time from the app-open ad rule, fills the bar and schedules the menu load.</summary>
    public IEnumerator SplashRoutine()
    {
        yield return new WaitForSeconds(StartDelay);
        FillTime = AdsAppOpenAds.Instance.IsCanOpen ? FillSecondsWithAppOpenAd : FillSeconds;
        if (Bar is null || !Bar)
        {
            // Without its bar the splash still has to hand over to the menu, or the game would never get past it.
            Log.Error($"{Name}/SplashScene: no Bar is set; the menu loads without the bar filling");
        }
        else
        {
            var bar = Bar;
            Tweens.Float(() => bar.FillAmount, v => bar.FillAmount = v, 1f, FillTime, target: bar);
        }
        StartRoutine(LoadMenuRoutineName, LoadMenuRoutine(FillTime));
    }

    private static IEnumerator LoadMenuRoutine(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneManager.LoadScene(Constants.MenuScene);
    }
}
