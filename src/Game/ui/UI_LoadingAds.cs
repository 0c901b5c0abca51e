using System.Collections;
using System.Globalization;
using Ovrin;

/// <summary>
/// The overlay that announces an interstitial: "Ads in " and the seconds left, 5 down to 1, then a loading face for
/// 2 s, then the interstitial request (7 s after <see cref="Show"/>, in game time). <see cref="ShowAdsWhenDie"/>
/// cancels it and lifts the capping. A component made without its scene objects builds a default overlay of its own.
/// </summary>
public class UI_LoadingAds : SingletonGame<UI_LoadingAds>
{
    /// <summary>Root of the overlay; activated by <see cref="Show"/> and left active (it draws nothing itself).</summary>
    public GameObject? Panel;
    /// <summary>The loading face, shown for the last two seconds.</summary>
    public GameObject? Loading;
    /// <summary>The countdown face.</summary>
    public GameObject? PanelAds;
    /// <summary>The countdown text: "Ads in " and the seconds left.</summary>
    public Text? TxtAds;

    /// <summary>Seconds left in the countdown.</summary>
    private int _timeAds;
    /// <summary>The armed mark; nothing reads it yet.</summary>
    private bool _isActive;

    /// <summary>Seconds (game time) of the countdown and of the loading face.</summary>
    public const int CountdownSeconds = 5, LoadingSeconds = 2;

    /// <summary>Draws above the game's interface and below the simulated ads.</summary>
    public const int CanvasSortOrder = 5000;

    /// <summary>True once armed (panels and tests).</summary>
    public bool IsArmed => _isActive;

    /// <summary>Seconds left in the countdown (panels and tests).</summary>
    public int SecondsLeft => _timeAds;

    protected override void Start() => _isActive = true;

    /// <summary>Arms the overlay; nothing else.</summary>
    public void ActiveAds()
    {
        if (!_isActive) _isActive = true;
    }

    /// <summary>Starts the countdown: 5 s of "Ads in N", 2 s of the loading face, then <see cref="AdsManager.ShowInter"/>.
    /// A second call restarts it, so one countdown asks for one interstitial.</summary>
    public void Show()
    {
        EnsureOverlay();
        Panel!.SetActive(true);
        Loading!.SetActive(false);
        _timeAds = CountdownSeconds;
        PanelAds!.SetActive(true);
        TxtAds!.Content = "Ads in " + _timeAds.ToString(CultureInfo.InvariantCulture);
        StartRoutine("AdsCountdownRoutine", CountdownRoutine());
    }

    private IEnumerator CountdownRoutine()
    {
        do
        {
            yield return new WaitForSeconds(1f);
            _timeAds--;
            TxtAds!.Content = "Ads in " + _timeAds.ToString(CultureInfo.InvariantCulture);
        }
        while (_timeAds > 0);
        Loading!.SetActive(true);
        PanelAds!.SetActive(false);
        yield return new WaitForSeconds(LoadingSeconds);
        Loading.SetActive(false);
        AdsManager.Instance.ShowInter();
    }

    /// <summary>Ends any countdown where it is (no interstitial is asked for), hides both faces and opens the capping gate.</summary>
    public void ShowAdsWhenDie()
    {
        StopAllRoutines();
        PanelAds?.SetActive(false);
        Loading?.SetActive(false);
        AdsCapping.Instance.ResetCapping();
    }

    private void EnsureOverlay()
    {
        if (Panel != null && Loading != null && PanelAds != null && TxtAds != null) return;
        var canvas = new GameObject("(loading ads) canvas", GameObject.Scene);
        canvas.Transform.SetParent(Transform, false);
        canvas.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        Build(canvas.Transform, this);
    }

    /// <summary>
    /// Builds the overlay under a canvas and wires it into <paramref name="target"/>: a dimmed card with the countdown,
    /// and a loading face with a turning ring. Reference pixels of a 1920x1080 canvas.
    /// </summary>
    public static void Build(Transform canvas, UI_LoadingAds target)
    {
        var panel = Node(canvas, "PanelLoadingAds");
        panel.GetComponent<RectTransform>()!.Stretch();

        var ads = Node(panel.Transform, "PanelAds");
        ads.GetComponent<RectTransform>()!.Stretch();
        Dim(ads.Transform);
        var card = Node(ads.Transform, "card");
        card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 220), Vector2.Zero);
        var cardImg = card.AddComponent<Image>();
        cardImg.Color = Color.FromHex("#1E2A44");
        cardImg.CornerRadius = 36;
        var txt = Node(card.Transform, "TxtAds").AddComponent<Text>();
        txt.Rect.Stretch();
        txt.FontSize = 72;
        txt.Bold = true;
        txt.Color = Color.White;

        var loading = Node(panel.Transform, "Loading");
        loading.GetComponent<RectTransform>()!.Stretch();
        Dim(loading.Transform);
        var ring = Node(loading.Transform, "ring");
        ring.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, -40));
        var track = ring.AddComponent<Image>();
        track.Color = new Color(1, 1, 1, 0.2f);
        track.Ellipse = true;
        track.OutlineWidth = 14;
        var arc = Node(ring.Transform, "arc").AddComponent<Image>();
        arc.Rect.Stretch();
        arc.Color = Color.FromHex("#FFD23F");
        arc.Ellipse = true;
        arc.OutlineWidth = 14;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillAmount = 0.3f;
        arc.GameObject.AddComponent<LoadingSpinner>();
        var caption = Node(loading.Transform, "caption").AddComponent<Text>();
        caption.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 70), new Vector2(0, 90));
        caption.Content = "Loading ad…";
        caption.FontSize = 48;
        caption.Color = Color.White;

        ads.SetActive(false);
        loading.SetActive(false);
        target.Panel = panel;
        target.PanelAds = ads;
        target.Loading = loading;
        target.TxtAds = txt;
    }

    private static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    private static void Dim(Transform parent)
    {
        var dim = Node(parent, "dim").AddComponent<Image>();
        dim.Rect.Stretch();
        dim.Color = new Color(0.02f, 0.03f, 0.08f, 0.72f);
    }
}

/// <summary>Turns the loading face's arc, half a turn a second of unscaled time.</summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 180f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z - Speed * Time.UnscaledDelta) % 360f);
    }
}
