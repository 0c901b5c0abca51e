using static UiKit.Colors;
using static UiKit;

/// <summary>
/// The menu: the tower of the course standing in the sky on the right, and on the left the title, a big Play
/// button (with a hand pointing at it until the first press), the locked part-2 button, and the settings button at
/// the top right; the settings popup and the message popup open over it. Layout in reference pixels of the
/// 1920×1080 canvas, y down.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>The scene's name.</summary>
    public const string Name = Constants.MenuScene;

    /// <summary>Centre of the Play button, from the top left of the canvas.</summary>
    public static readonly Vector2 PlayCentre = new(420, 540);
    /// <summary>Size of the Play button.</summary>
    public static readonly Vector2 PlaySize = new(560, 170);
    /// <summary>Centre of the part-2 button, from the top left of the canvas.</summary>
    public static readonly Vector2 Day2Centre = new(420, 720);
    /// <summary>
    /// Centre of the Quit button, from the top left of the canvas: its bottom edge (910) stays above the banner ad's
    /// band along the bottom (about 954 and below at 16:9), so the ad never covers it.
    /// </summary>
    public static readonly Vector2 QuitCentre = new(420, 860);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameServicesBuilder.Build(scene);
        BuildBackdrop(scene);

        var root = Canvas("Canvas").Transform;
        var shade = Panel(root, "Left Shade", Vector2.Zero, new Vector2(1100, 1080), Vector2.Zero, Color.White, radius: 0f);
        // Full height at any window shape (a 4:3 window is 1440 reference pixels tall), so it never ends in an edge.
        shade.Rect.AnchorMax = new Vector2(0f, 1f);
        shade.Rect.SizeDelta = new Vector2(1100, 0);
        shade.Sprite = UiIcons.HorizontalGradient("menu-shade", new Color(0.05f, 0.1f, 0.3f, 0.4f), new Color(0.05f, 0.1f, 0.3f, 0f));
        var title = Label(root, "Title", "Torvane", 160f, Vector2.Zero, new Vector2(800, 200), new Vector2(80, 120), Color.White, bold: true, align: TextAlign.Center, shadow: true);
        title.ShadowColor = new Color(0.05f, 0.12f, 0.35f, 0.5f);
        Label(root, "Tagline", "Climb the tower, reach the sky", 42f, Vector2.Zero, new Vector2(800, 60), new Vector2(80, 320), Color.White, shadow: true);

        var play = TextButton(root, "ButtonPlay", "PLAY", Vector2.Zero, PlaySize, PlayCentre, Colors.Play, Click.High);
        play.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 84f;
        var playButton = play.GetComponent<Button>()!;
        var playHand = play.AddComponent<UI_HandButtonPlay>();
        var playAction = play.AddComponent<UI_ButtonPlay>();
        // The hand is a child of the canvas, not of the button, so the button's press feedback does not shrink it.
        playHand.Hand = Hand(root, "HandPlay", Vector2.Zero, PlayCentre + new Vector2(PlaySize.X / 2 + 6, 24), new Vector2(-1f, -0.35f), 130f);
        playButton.OnClick.Add(playHand.OnClick);
        playButton.OnClick.Add(playAction.OnClick);

        var day2 = Button(root, "ButtonPlayDay2", Vector2.Zero, new Vector2(560, 130), Day2Centre, Colors.Locked, Click.Low);
        Label(day2.Transform, "Caption", "PART 2", 54f, new Vector2(0.5f), new Vector2(360, 110), new Vector2(-20, 0), Color.White, bold: true, shadow: true, pivot: new Vector2(0.5f));
        var day2Button = day2.AddComponent<UI_ButtonPlayDay2>();
        day2Button.Img = day2.GetComponent<Image>()!;
        day2Button.ColorUnLock = Colors.Blue;
        day2Button.Lock = Icon(day2.Transform, "Lock", UiIcons.Lock, new Vector2(1f, 0.5f), new Vector2(76), new Vector2(-90, 0), Color.White, pivot: new Vector2(0.5f)).GameObject;
        day2.GetComponent<Button>()!.OnClick.Add(day2Button.OnClick);

        var settings = IconButton(root, "ButtonSettings", UiIcons.Gear, new Vector2(1f, 0f), 120f, new Vector2(-100, 100), Colors.Violet, Click.Low);
        settings.GetComponent<Button>()!.OnClick.Add(settings.AddComponent<UI_ButtonSettings>().OnClick);

        var stats = TextButton(root, "ButtonStats", "STATS", new Vector2(1f, 0f), new Vector2(220, 100), new Vector2(-300, 100), Colors.Accent, Click.Low);

        var quit = TextButton(root, "ButtonQuit", "QUIT", Vector2.Zero, new Vector2(360, 100), QuitCentre, Colors.Coral, Click.Low, Application.Quit);
        quit.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 44f;

        // Popups last, so they draw over the menu and their backdrops catch the pointer.
        UiKit.Settings(root);
        ControlsScreenBuilder.Build(root);
        var statsPanel = StatsPanelBuilder.Build(root);
        stats.GetComponent<Button>()!.OnClick.Add(statsPanel.Show);
        var confirm = Confirm(root);

        // Keyboard and gamepad: the menu's buttons take the focus (PLAY first); going back with nothing open asks to quit.
        var scope = root.GameObject.AddComponent<UiScope>();
        // After a while with no input the bot plays a demo of the climb.
        root.GameObject.AddComponent<MenuIdleWatch>();
        scope.DefaultSelection = playButton;
        scope.Back = () => confirm.Show("QUIT", "Quit Torvane? Your progress is saved.", Application.Quit, null).EditTextYes("QUIT").EditTextNo("STAY");
    }

    /// <summary>
    /// The course's tower seen from its foot, in the course's own look: a spiral of two-tone platforms (a body and a
    /// lighter top, in the colours of the course's stages) climbing freely, with no pillar, from a round grassy island.
    /// </summary>
    private static void BuildBackdrop(Scene scene)
    {
        var sun = SceneKit.Sun(0.85f, MathX.FromEuler(45, -30, 0));
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 40f, fogEnd: 220f, ambient: new Color(0.47f, 0.49f, 0.58f));
        // The engine's view has world +x on the screen's left: the camera looks past the tower's left side so it
        // stands in the right half of the picture, clear of the buttons.
        SceneKit.MainCamera(new Vector3(14f, 9f, -44f), fieldOfView: 55f, lookAt: new Vector3(7.5f, 15f, 0), farClip: 400f);

        SceneKit.Shape("Island", CourseMeshes.Octagon, new Vector3(0, -1.25f, 0), new Vector3(26, 2.5f, 26), Grass, isStatic: true);
        var colours = StageColours();
        for (int i = 0; i < 18; i++)
        {
            float a = i * 0.9f;
            var at = new Vector3(MathF.Cos(a) * 4.2f, 0.8f + i * 1.6f, MathF.Sin(a) * 4.2f);
            var colour = colours[Math.Min(colours.Length - 1, 1 + i * (colours.Length - 1) / 18)];
            var rotation = MathX.Yaw(-a * MathX.Rad2Deg);
            SceneKit.Shape($"Platform {i + 1}", Mesh.Box, at - new Vector3(0, 0.07f, 0), new Vector3(3f, 0.36f, 3f), colour, isStatic: true, rotation: rotation);
            SceneKit.Shape($"Platform {i + 1} Top", Mesh.Box, at + new Vector3(0, 0.18f, 0), new Vector3(3.06f, 0.14f, 3.06f), Color.Lerp(colour, Color.White, 0.38f),
                isStatic: true, rotation: rotation);
        }
        SceneKit.Shape("Top", CourseMeshes.Octagon, new Vector3(0, 29.5f, 0), new Vector3(6f, 0.8f, 6f), colours[^1], isStatic: true);
        SceneKit.Shape("Flag Pole", Mesh.Cylinder, new Vector3(0, 31.5f, 0), new Vector3(0.15f, 3.2f, 0.15f), Color.FromHex("#333A4D"), isStatic: true);
        SceneKit.Shape("Flag", Mesh.Box, new Vector3(0.6f, 32.6f, 0), new Vector3(1.2f, 0.7f, 0.06f), Coral, isStatic: true);
        SceneKit.Shape("Cloud B", Mesh.Sphere, new Vector3(26, 30, 50), new Vector3(16, 5, 9), Color.White, isStatic: true);
        SceneKit.Shape("Cloud C", Mesh.Sphere, new Vector3(-8, 40, 70), new Vector3(14, 4, 8), Color.White, isStatic: true);
    }

    /// <summary>The colours of the course's stages, bottom first (the palette's when the course file cannot be read).</summary>
    private static Color[] StageColours()
    {
        try
        {
            var stages = CourseFile.LoadDefault().Stages;
            if (stages.Count > 1) return [.. stages.Select(st => st.Color)];
        }
        catch (CourseFormatException e) { Log.Warning($"menu: the course's colours could not be read: {e.Message}"); }
        return [Grass, Coral, Tangerine, Sun, Azure, Violet];
    }
}
