/*
 * Builds a playable test bench for the ad components. Build lays out the scenery, creates the ad
 * objects and gives them their ids and timings, then hands four of those components to
 * BuildInterface. That method passes them to an AdsDemoPanel, draws one button per entry of the
 * panel's request list, and gives the panel the two text fields it rewrites while running. Nothing
 * is kept in static fields: after the build, the button handlers and the panel's references hold
 * the scene together.
 */
using System.Globalization;

/// <summary>
/// The ads demo ("--scene ads-demo"): the game's ad components with demo ad unit ids over a small lit course, a
/// column of buttons (keys 1 to 8) for every request, and a panel with the capping gate, the ready states, the last
/// reward callback and the last ten events. The medium rectangle shows at the centre left and the banner at the
/// bottom centre, so the buttons and panel keep clear of both. Layout in reference pixels of 1920x1080, y down.
/// </summary>
public static class AdsDemoScene
{
    /// <summary>
    /// A constant because the SceneBuilder attribute below takes it as its argument, and attribute
    /// arguments must be known at compile time.
    /// </summary>
    public const string Name = "ads-demo";

    /// <summary>The demo's ad unit ids.</summary>
    public const string RewardUnit = "demo-rewarded", InterUnit = "demo-inter", BannerUnit = "demo-banner", MRecUnit = "demo-mrec",
        AppOpenUnit = "demo-app-open", BackfillUnit = "demo-backfill";

    /// <summary>
    /// Creates the ad components before the interface, since BuildInterface needs them as
    /// arguments. The report section is passed as a delegate, so its values are read when that
    /// delegate runs and not while the scene is being built.
    /// </summary>
    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        BuildBackdrop(scene);
        // What covers the window at the end of a run, for scripted checks of the overlay.
        RunReport.AddSection("ads", () => new Dictionary<string, object?>
        {
            ["fullscreen"] = Torvane.Packages.Ads.AdScreen.IsShowing,
            ["format"] = Torvane.Packages.Ads.AdScreen.Format,
            ["product"] = Torvane.Packages.Ads.AdScreen.Product,
            ["reward_earned"] = Torvane.Packages.Ads.AdScreen.RewardEarned,
        });

        var services = new GameObject("Services");
        services.AddComponent<ServicesExecute>();
        services.AddComponent<AttributionManager>();

        // The banner and medium-rectangle ids set here are also what the panel's toggles and
        // status lines pass to MediationSdk to learn whether each is showing, so both sides follow
        // a change of the constants.
        var adsObject = new GameObject("Ads");
        var ads = adsObject.AddComponent<AdsManager>();
        ads.AdRewardId = RewardUnit;
        ads.AdInterId = InterUnit;
        ads.AdBannerId = BannerUnit;
        ads.AdMRecId = MRecUnit;
        var capping = adsObject.AddComponent<AdsCapping>();
        capping.Time = 15;
        adsObject.AddComponent<AdsShow>().Type = AdsShowType.Direct;
        var backfill = adsObject.AddComponent<InterBackfill>();
        backfill.AdUnitId = BackfillUnit;
        var appOpen = adsObject.AddComponent<AdsAppOpenAds>();
        appOpen.AdUnitId = AppOpenUnit;
        appOpen.CappingTime = 30;

        // The countdown component sits on an object outside its canvas, so switching off objects
        // under the canvas leaves the component itself active.
        var loadingObject = new GameObject("LoadingAds");
        var loadingCanvas = new GameObject("LoadingAds canvas");
        loadingCanvas.AddComponent<Canvas>().SortOrder = UI_LoadingAds.CanvasSortOrder;
        var loadingAds = loadingObject.AddComponent<UI_LoadingAds>();
        UI_LoadingAds.Build(loadingCanvas.Transform, loadingAds);

        BuildInterface(ads, backfill, appOpen, loadingAds);
    }

    private static void BuildBackdrop(Scene scene)
    {
        var sky = scene.RenderSettings.Sky;
        sky.Zenith = Color.FromHex("#3A7BD5");
        sky.Horizon = Color.FromHex("#BFE3FF");
        // Fog begins beyond the props: the tree, the farthest of them, stands about 23 units from
        // the camera, and the pillar about 15.
        scene.RenderSettings.FogStart = 30;
        scene.RenderSettings.FogEnd = 120;

        // The tower stands in the left third of the view, beside the buttons and clear of the panel.
        // (The engine's view has world +x on the screen's left.)
        SceneKit.MainCamera(new Vector3(-4.5f, 4.5f, -12f), fieldOfView: 55, lookAt: new Vector3(-7.5f, 3.0f, 3), farClip: 1000f);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        // The light's object is left at the origin, so this target point doubles as its direction:
        // downwards, with a lean towards -x and +z. Moving the object would change the angle of
        // the light.
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f));

        SceneKit.Shape("Ground", Mesh.Plane, new Vector3(0, 0, 0), new Vector3(60, 1, 60), Color.FromHex("#5FAE55"), isStatic: true);
        // A little climbing tower: stepped platforms in bright flat colours around a pillar.
        SceneKit.Shape("Pillar", Mesh.Cylinder, new Vector3(-2, 2.5f, 3), new Vector3(1.2f, 5, 1.2f), Color.FromHex("#E9E4D4"), isStatic: true);
        var colours = new[] { "#FF6B6B", "#FFD93D", "#6BCB77", "#4D96FF", "#C77DFF" };
        for (int i = 0; i < colours.Length; i++)
        {
            // Each step turns 1.25 radians (about 72 degrees) around the pillar's axis at x -2, z
            // 3, and rises by 1. Step 0 lands at (0.2, 0.6, 3) and step 4, at 5 radians, near
            // (-1.4, 4.6, 0.9). Five steps stay short of a full turn, so none comes round to the
            // first one's angle; a longer colour list would.
            float a = i * 1.25f;
            var at = new Vector3(-2 + MathF.Cos(a) * 2.2f, 0.6f + i * 1.0f, 3 + MathF.Sin(a) * 2.2f);
            SceneKit.Shape("Step " + i.ToString(CultureInfo.InvariantCulture), Mesh.Box, at, new Vector3(1.8f, 0.35f, 1.8f), Color.FromHex(colours[i]), isStatic: true);
        }
        // The pole's centre less half its height gives 5.8 - 0.8 = 5, the same as the pillar's top
        // at 2.5 + 2.5. Change the heights together or the pole floats or sinks.
        SceneKit.Shape("Flag pole", Mesh.Cylinder, new Vector3(-2, 5.8f, 3), new Vector3(0.08f, 1.6f, 0.08f), Color.FromHex("#333333"), isStatic: true);
        SceneKit.Shape("Flag", Mesh.Box, new Vector3(-1.65f, 6.3f, 3), new Vector3(0.7f, 0.4f, 0.05f), Color.FromHex("#FF9F45"), isStatic: true);
        SceneKit.Shape("Boulder", Mesh.Sphere, new Vector3(3.5f, 0.7f, 5), new Vector3(1.6f, 1.4f, 1.6f), Color.FromHex("#A0A4B8"), isStatic: true);
        SceneKit.Shape("Tree trunk", Mesh.Cylinder, new Vector3(5.5f, 1, 9), new Vector3(0.4f, 2, 0.4f), Color.FromHex("#8B5E3C"), isStatic: true);
        SceneKit.Shape("Tree top", Mesh.Cone, new Vector3(5.5f, 3, 9), new Vector3(2.2f, 2.6f, 2.2f), Color.FromHex("#2F9E44"), isStatic: true);
    }

    private static void BuildInterface(AdsManager ads, InterBackfill backfill, AdsAppOpenAds appOpen, UI_LoadingAds loadingAds)
    {
        var canvasObject = new GameObject("Demo canvas");
        canvasObject.AddComponent<Canvas>();

        var panelObject = new GameObject("Demo panel");
        // The panel's Update uses its references without null checks, so all of them, including
        // Status and Events at the end of this method, must be set before its first update.
        var panel = panelObject.AddComponent<AdsDemoPanel>();
        panel.Ads = ads;
        panel.Backfill = backfill;
        panel.AppOpen = appOpen;
        panel.LoadingAds = loadingAds;

        var root = canvasObject.Transform;
        var title = Label(root, "Title", "Torvane · ads demo", new Vector2(660, 30), new Vector2(1220, 70), 54, Color.White, bold: true);
        title.Align = TextAlign.Left;
        title.Shadow = true;
        var hint = Label(root, "Hint", "Press 1–8 or click. A full-screen ad closes with its Close button or Escape once the button shows.",
            new Vector2(660, 96), new Vector2(1240, 40), 26, Color.White);
        hint.Align = TextAlign.Left;
        hint.Shadow = true;

        var requests = panel.Requests;
        for (int i = 0; i < requests.Count; i++)
        {
            // A local of the loop body, so each click handler captures its own request. Indexing
            // with i inside the handler would read the value i has after the loop, which is past
            // the end of the list.
            var request = requests[i];
            // Rows are 64 high at a pitch of 76, leaving 12 between them. With eight requests the
            // last starts at 156 + 7 * 76 = 688 and ends at 752.
            var y = 156 + i * 76;
            var button = Panel(root, "Button " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(660, y), new Vector2(500, 64), Color.FromHex("#1E2A44").WithAlpha(0.92f), 18);
            // Panel switches raycasts off for its images, so a button's background has to turn
            // them back on to receive clicks.
            button.RaycastTarget = true;
            button.GameObject.AddComponent<Button>().OnClick.Add(() => request.Run());
            var key = Label(button.Transform, "Key", (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(10, 8), new Vector2(48, 48), 30, Color.FromHex("#1A1A2E"), bold: true);
            var keyBack = Panel(button.Transform, "Key cap", new Vector2(10, 8), new Vector2(48, 48), Color.FromHex("#FFD23F"), 10);
            // The cap is created after the digit it belongs behind, so the sibling order is
            // corrected here; otherwise the yellow square would cover the number.
            keyBack.Transform.SetAsFirstSibling();
            key.Transform.SetAsLastSibling();
            var caption = Label(button.Transform, "Caption", request.Caption, new Vector2(72, 0), new Vector2(420, 64), 26, Color.White);
            caption.Align = TextAlign.Left;
        }

        // Starts at x 1190, 30 to the right of where the buttons end (660 + 500). Inside, the
        // status text ends at 360, above the events heading at 370, and the events box ends at 766
        // of the panel's 780.
        var statusBack = Panel(root, "Status panel", new Vector2(1190, 156), new Vector2(700, 780), Color.FromHex("#0F172A").WithAlpha(0.86f), 22);
        Label(statusBack.Transform, "Heading", "State", new Vector2(24, 14), new Vector2(650, 40), 32, Color.FromHex("#FFD23F"), bold: true).Align = TextAlign.Left;
        // Left empty because the panel fills it on its first update and then about ten times a
        // second.
        var status = Label(statusBack.Transform, "Status", "", new Vector2(24, 60), new Vector2(660, 300), 22, Color.White);
        status.Align = TextAlign.Left;
        status.VAlign = TextVAlign.Top;
        Label(statusBack.Transform, "Events heading", "Last ten events", new Vector2(24, 370), new Vector2(650, 40), 32, Color.FromHex("#FFD23F"), bold: true).Align = TextAlign.Left;
        var events = Label(statusBack.Transform, "Events", "", new Vector2(24, 416), new Vector2(660, 350), 19, Color.FromHex("#D7E3FC"));
        events.Align = TextAlign.Left;
        events.VAlign = TextVAlign.Top;
        panel.Status = status;
        panel.Events = events;
    }

    /// <summary>A rounded panel placed by its top-left corner, in reference pixels.</summary>
    private static Image Panel(Transform parent, string name, Vector2 topLeft, Vector2 size, Color colour, float radius)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, size, topLeft);
        var img = go.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Places text as Panel places images: the position counts from the parent's top-left corner,
    /// so a label under a button uses small offsets. Alignment and shadow are left to the caller
    /// through the returned component.
    /// </summary>
    private static Text Label(Transform parent, string name, string content, Vector2 topLeft, Vector2 size, float fontSize, Color colour, bool bold = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, size, topLeft);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = colour;
        t.Bold = bold;
        return t;
    }
}
