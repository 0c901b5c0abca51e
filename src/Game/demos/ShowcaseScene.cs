using static UiKit.Colors;

/// <summary>
/// A small scene that shows what the window draws: bright low-poly platforms (most of them static and batched),
/// a turning platform with a spinning gem, see-through clouds, a lamp, sky and fog, and a rounded UI panel with a
/// title, two fills that run from 0 to 1 over and over, and a button that counts its clicks.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Centre of the button in reference pixels of the 1920×1080 canvas, from its top left (y down).</summary>
    public static Vector2 ButtonCentre => new(PanelOffset.X + ButtonOffset.X + ButtonSize.X / 2, PanelOffset.Y + ButtonOffset.Y + ButtonSize.Y / 2);

    private static readonly Vector2 PanelOffset = new(60, 60);
    private static readonly Vector2 PanelSize = new(640, 372);
    private static readonly Vector2 ButtonOffset = new(40, 252);
    private static readonly Vector2 ButtonSize = new(320, 84);

    [SceneBuilder("showcase")]
    public static void Build(Scene scene)
    {
        var sun = SceneKit.Sun(0.75f, MathX.FromEuler(50, -65, 0));
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 25f, fogEnd: 150f, ambient: new Color(0.44f, 0.46f, 0.55f));
        SceneKit.MainCamera(new Vector3(-3.5f, 7.5f, -15f), fieldOfView: 55f, lookAt: new Vector3(2.5f, 2.4f, 3f));

        BuildCourse();
        BuildUi();
    }

    private static void BuildCourse()
    {
        // The island and its steps never move: they go into the static batch.
        SceneKit.Shape("Island", Mesh.Cylinder, new Vector3(0, -0.75f, 2), new Vector3(26, 1.5f, 26), Grass, isStatic: true);
        SceneKit.Shape("Island Rock", Mesh.Cone, new Vector3(0, -4.2f, 2), new Vector3(24, 5.5f, 24), Stone, isStatic: true, rotation: MathX.FromEuler(180, 0, 0));

        var steps = new (Vector3 Position, Color Color)[]
        {
            (new(-7.5f, 0.6f, 0f), Coral), (new(-8f, 1.6f, 4f), Tangerine), (new(-5f, 2.6f, 7.5f), Sun),
            (new(-0.5f, 3.6f, 9f), Mint), (new(4f, 4.6f, 8f), Azure), (new(7f, 5.6f, 4.5f), Violet),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            var (p, c) = steps[i];
            SceneKit.Shape($"Step {i + 1}", Mesh.Box, p, new Vector3(3, 0.6f, 3), c, isStatic: true, rotation: MathX.FromEuler(0, i * 12f, 0));
            SceneKit.Shape($"Pillar {i + 1}", Mesh.Cylinder, new Vector3(p.X, (p.Y - 0.3f) / 2, p.Z), new Vector3(0.8f, p.Y - 0.3f, 0.8f), Stone, isStatic: true);
        }
        SceneKit.Shape("Ramp", MeshBuilder.Ramp(new Vector3(3, 1.2f, 4)), new Vector3(5.5f, 0.6f, -3f), Vector3.One, Sun, isStatic: true, rotation: MathX.FromEuler(0, -20, 0));

        var trees = new[] { new Vector3(-10, 0, -6), new Vector3(10, 0, -5), new Vector3(11, 0, 9), new Vector3(-11, 0, 10), new Vector3(9, 0, -9) };
        foreach (var t in trees)
        {
            SceneKit.Shape("Trunk", Mesh.Cylinder, t + new Vector3(0, 0.6f, 0), new Vector3(0.45f, 1.2f, 0.45f), Color.FromHex("#A0704C"), isStatic: true);
            SceneKit.Shape("Crown", Mesh.Cone, t + new Vector3(0, 2.3f, 0), new Vector3(2.2f, 2.6f, 2.2f), Color.FromHex("#3FAE5A"), isStatic: true);
        }

        // Rocks and bushes break up the lawn; a few coarse spheres read as low-poly boulders.
        var rock = MeshBuilder.Sphere(0.5f, 4, 7);
        var rocks = new (Vector3 Position, float Size)[] { (new(-2.5f, 0.1f, -6f), 1.1f), (new(3f, 0.1f, -8f), 0.8f), (new(8.5f, 0.1f, 1f), 1.3f), (new(-6f, 0.1f, -9f), 0.9f), (new(1.5f, 0.1f, 11f), 1.2f) };
        foreach (var (p, size) in rocks)
            SceneKit.Shape("Rock", rock, p, new Vector3(size * 1.3f, size * 0.8f, size), Color.FromHex("#B8C4CE"), isStatic: true, rotation: MathX.FromEuler(0, p.X * 20f, 0));
        var bushes = new[] { new Vector3(-9.5f, 0.3f, -2f), new Vector3(6.5f, 0.3f, -6.5f), new Vector3(-4f, 0.3f, 11f), new Vector3(10.5f, 0.3f, 5.5f) };
        foreach (var b in bushes)
            SceneKit.Shape("Bush", rock, b, new Vector3(1.8f, 1.3f, 1.6f), Color.FromHex("#4FBF6A"), isStatic: true);

        // Far islands fade into the fog.
        SceneKit.Shape("Far Island A", Mesh.Box, new Vector3(-40, 6, 70), new Vector3(14, 4, 14), Violet, isStatic: true, rotation: MathX.FromEuler(0, 25, 0));
        SceneKit.Shape("Far Island B", Mesh.Box, new Vector3(35, 14, 95), new Vector3(18, 5, 12), Coral, isStatic: true, rotation: MathX.FromEuler(0, -15, 0));
        SceneKit.Shape("Far Island C", Mesh.Box, new Vector3(5, 24, 130), new Vector3(20, 6, 16), Azure, isStatic: true);

        // The turning platform with a gem spinning above it, and a lamp on a post.
        var turner = SceneKit.Shape("Turning Platform", Mesh.Box, new Vector3(0, 1.4f, 2.5f), new Vector3(4.5f, 0.5f, 4.5f), Azure, isStatic: false);
        turner.AddComponent<Spinner>().DegreesPerSecond = 25f;
        SceneKit.Shape("Turning Stripe", Mesh.Box, new Vector3(0, 0.55f, 0), new Vector3(0.25f, 0.2f, 0.95f), Color.White, isStatic: false, parent: turner.Transform);
        var gem = SceneKit.Shape("Gem", MeshBuilder.Sphere(0.5f, 4, 6), new Vector3(0, 3.3f, 2.5f), new Vector3(1f, 1.5f, 1f), Sun, isStatic: false);
        gem.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.35f, 0.25f, 0f);
        gem.AddComponent<Spinner>().DegreesPerSecond = -90f;

        SceneKit.Shape("Lamp Post", Mesh.Cylinder, new Vector3(-3.5f, 1.0f, -3.5f), new Vector3(0.2f, 2f, 0.2f), Stone, isStatic: true);
        var lamp = SceneKit.Shape("Lamp", Mesh.Sphere, new Vector3(-3.5f, 2.25f, -3.5f), new Vector3(0.55f), new Color(1f, 0.85f, 0.5f), isStatic: true);
        lamp.GetComponent<MeshRenderer>()!.Material.Unlit = true;
        var glow = lamp.AddComponent<Light>();
        glow.Kind = LightKind.Point;
        glow.Color = new Color(1f, 0.75f, 0.4f);
        glow.Range = 7f;
        glow.Intensity = 1.2f;

        var cloudColor = new Color(1f, 1f, 1f, 0.8f);
        SceneKit.Shape("Cloud A", Mesh.Sphere, new Vector3(-14, 12, 30), new Vector3(9, 3, 5), cloudColor, isStatic: false);
        SceneKit.Shape("Cloud B", Mesh.Sphere, new Vector3(16, 15, 40), new Vector3(11, 3.5f, 6), cloudColor, isStatic: false);
        SceneKit.Shape("Cloud C", Mesh.Sphere, new Vector3(2, 18, 55), new Vector3(8, 2.5f, 5), cloudColor, isStatic: false);
    }

    private static void BuildUi()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();

        var panel = UiObject("Panel", canvasGo.Transform);
        panel.GetComponent<RectTransform>()!.Place(Vector2.Zero, PanelSize, PanelOffset);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Color(0.07f, 0.09f, 0.16f, 0.72f);
        panelImage.CornerRadius = 30f;

        var title = UiObject("Title", panel.Transform);
        title.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(560, 80), new Vector2(40, 28));
        var titleText = title.AddComponent<Text>();
        titleText.Content = "Torvane";
        titleText.FontSize = 68f;
        titleText.Bold = true;
        titleText.Align = TextAlign.Left;
        titleText.Shadow = true;

        var subtitle = UiObject("Subtitle", panel.Transform);
        subtitle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(560, 80), new Vector2(40, 112));
        var subtitleText = subtitle.AddComponent<Text>();
        subtitleText.Content = "Flat low-poly platforms, sky and fog, and this panel, all drawn by the window.";
        subtitleText.FontSize = 28f;
        subtitleText.Wrap = true;
        subtitleText.Align = TextAlign.Left;
        subtitleText.VAlign = TextVAlign.Top;
        subtitleText.Color = new Color(0.85f, 0.9f, 1f);

        // A bar that fills from the left, over and over.
        var track = UiObject("Bar Track", panel.Transform);
        track.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(560, 28), new Vector2(40, 196));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.18f);
        trackImage.CornerRadius = 14f;
        var bar = UiObject("Bar Fill", track.Transform);
        bar.GetComponent<RectTransform>()!.Stretch();
        var barImage = bar.AddComponent<Image>();
        barImage.Color = Sun;
        barImage.CornerRadius = 14f;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillAmount = 0f;
        bar.AddComponent<FillCycle>().Seconds = 3f;

        // A ring that fills clockwise from the top, at its own pace.
        var ring = UiObject("Ring", panel.Transform);
        ring.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(420, 244));
        var ringBack = ring.AddComponent<Image>();
        ringBack.Ellipse = true;
        ringBack.OutlineWidth = 14f;
        ringBack.Color = new Color(1f, 1f, 1f, 0.18f);
        var ringFill = UiObject("Ring Fill", ring.Transform);
        ringFill.GetComponent<RectTransform>()!.Stretch();
        var ringImage = ringFill.AddComponent<Image>();
        ringImage.Ellipse = true;
        ringImage.OutlineWidth = 14f;
        ringImage.Color = Coral;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 0f;
        ringFill.AddComponent<FillCycle>().Seconds = 2f;

        var button = UiObject("Button", panel.Transform);
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, ButtonSize, ButtonOffset);
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Color = Tangerine;
        buttonImage.CornerRadius = 24f;
        var btn = button.AddComponent<Button>();
        button.AddComponent<PressLog>();

        var label = UiObject("Label", button.Transform);
        label.GetComponent<RectTransform>()!.Stretch();
        var labelText = label.AddComponent<Text>();
        labelText.Content = "Click me";
        labelText.FontSize = 36f;
        labelText.Bold = true;
        labelText.Color = Color.White;

        int clicks = 0;
        btn.OnClick.Add(() =>
        {
            clicks++;
            labelText.Content = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
            Log.Info($"showcase: button clicked ({clicks})");
            button.Transform.LocalScale = new Vector3(1.08f);
            button.Transform.TweenScale(1f, 0.25f);
        });
    }

    private static GameObject UiObject(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>Logs each press on its object ("showcase: button pressed (n)"), so a test driving a real mouse can wait for the app to have seen it.</summary>
    public sealed class PressLog : Behaviour, IPointerDownHandler
    {
        private int _presses;

        public void OnPointerDown(PointerEventData e) => Log.Info($"showcase: button pressed ({++_presses})");
    }

    /// <summary>Turns its object about the world's vertical axis.</summary>
    public sealed class Spinner : Behaviour
    {
        /// <summary>Degrees per second of game time; positive turns from +z towards +x.</summary>
        public float DegreesPerSecond { get; set; } = 30f;

        protected override void Update() =>
            Transform.LocalRotation = MathX.Yaw(DegreesPerSecond * Time.Delta) * Transform.LocalRotation;
    }

    /// <summary>Runs its image's fill amount from 0 to 1 by a tween, and starts again when it completes.</summary>
    public sealed class FillCycle : Behaviour
    {
        /// <summary>Seconds of one run from empty to full.</summary>
        public float Seconds { get; set; } = 3f;

        private Image? _image;
        private Action<float>? _set;
        private Action? _again;

        protected override void Start()
        {
            _image = GetComponent<Image>();
            if (_image == null) return;
            // Made once, so restarting the tween every cycle makes no new delegates.
            _set = v => _image.FillAmount = v;
            _again = Run;
            Run();
        }

        private void Run() => Tweens.Float(0f, 1f, Seconds, _set!, Ease.Linear, onComplete: _again, target: this);
    }
}
