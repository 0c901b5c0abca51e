/*
 * Builds a small scene around one UI_Intro and hands its parts to the intro tests. The constructor
 * stores the seen flag if asked, registers a builder for the scene and loads it; the builder fills
 * the properties, which are null until then. A test then moves the clock with StepTo, reads the
 * panel, cameras and caption through the properties, and checks the final state with AssertEnded.
 * The rig owns the host and the log capture, so each test has to dispose it.
 */
using Ovrin;

namespace Torvane.Game.Tests.Menu;

/// <summary>
/// The intro's corner of a game scene: the intro overlay with its skip button, two intro cameras (inactive), the
/// player's camera, a caption box, a HUD object the intro hides, and the run timer. Counts the intro's hand-overs to the run.
/// </summary>
internal sealed class IntroRig : IDisposable
{
    public const string SceneName = "test.menu.intro";
    public static readonly List<string> Captions = ["Climb the tower", "Mind the gaps", "Reach the top"];

    public HeadlessHost Host { get; } = new();
    public LogCapture Log { get; } = new();
    public UI_Intro Intro { get; private set; } = null!;
    public GameObject Panel { get; private set; } = null!;
    public Button Skip { get; private set; } = null!;
    public Camera PlayerCamera { get; private set; } = null!;
    public GameObject Hud { get; private set; } = null!;
    /// <summary>
    /// Goes up by one with each RunStarted event, so a hand-over that happens twice shows as 2
    /// instead of being hidden by a flag.
    /// </summary>
    public int RunStarts { get; private set; }

    public GameObject Camera1 => Intro.Camera1.GameObject;
    public GameObject Camera2 => Intro.Camera2.GameObject;
    public string Caption => Intro.TxtIntro.Content;
    public float CaptionScale => Intro.PanelText.LocalScale.X;

    public IntroRig(bool seen, List<string>? captions = null)
    {
        // Written before the scene loads, so the intro finds the flag when it starts. With seen
        // false nothing is written here.
        if (seen) PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        SceneManager.Register(SceneName, s =>
        {
            var timer = new GameObject("Timer", s).AddComponent<UI_Timer>();
            timer.TxtTimer = new GameObject("TxtTimer", s).AddComponent<Text>();
            PlayerCamera = new GameObject("PlayerCamera", s).AddComponent<Camera>();
            Hud = new GameObject("Hud", s);

            var intro = new GameObject("Intro", s).AddComponent<UI_Intro>();
            Panel = new GameObject("IntroPanel", s);
            Panel.SetActive(false);
            var skip = new GameObject("ButtonSkip");
            skip.Transform.SetParent(Panel.Transform, false);
            Skip = skip.AddComponent<Button>();
            Skip.OnClick.Add(intro.OnClickSkip);
            var panelText = new GameObject("PanelText");
            panelText.Transform.SetParent(Panel.Transform, false);

            intro.Panel = Panel;
            intro.Camera1 = IntroCamera("IntroCamera1", s);
            intro.Camera2 = IntroCamera("IntroCamera2", s);
            intro.CameraPlayer = PlayerCamera;
            intro.PanelText = panelText.Transform;
            intro.TxtIntro = panelText.AddComponent<Text>();
            // The default is a fresh copy, so a change to the intro's list cannot reach the shared
            // Captions; a list given by the test is passed on as it is.
            intro.MessageList = captions ?? [.. Captions];
            intro.HideList = [Hud];
            Intro = intro;
        });
        Assert.True(Host.LoadFirstScene(SceneName));
        // Subscribing has to wait for the load, because the builder is what sets Intro. A
        // RunStarted raised during the load itself would go uncounted.
        Intro.RunStarted += () => RunStarts++;
    }

    private static Transform IntroCamera(string name, Scene s)
    {
        var go = new GameObject(name, s);
        go.AddComponent<Camera>();
        go.SetActive(false);
        return go.Transform;
    }

    /// <summary>
    /// Reads the stored preference and not the state of the intro, so it tells whether the end of
    /// the intro was really recorded.
    /// </summary>
    public bool IntroStored => PlayerPrefs.GetInt(UI_Intro.IntroKey) == 1;

    /// <summary>Steps frames until the game clock reads at least <paramref name="seconds"/>.</summary>
    public void StepTo(double seconds)
    {
        while (Time.NowPrecise < seconds - 1e-9) Host.StepFrame();
    }

    /// <summary>The state once the intro has handed over to the run.</summary>
    public void AssertEnded()
    {
        Assert.False(Panel.ActiveSelf);
        Assert.False(Camera1.ActiveSelf);
        Assert.False(Camera2.ActiveSelf);
        Assert.Equal(UI_Intro.PlayFarClip, PlayerCamera.FarClip);
        Assert.True(Hud.ActiveSelf);
        Assert.True(IntroStored);
        // Exactly one hand-over: both a missing one and a repeated one fail here.
        Assert.Equal(1, RunStarts);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
