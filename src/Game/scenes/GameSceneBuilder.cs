using Ovrin;
using Torvane.Packages.CharacterController;
using static UiKit.Colors;

/// <summary>
/// The game: the course read from its data file, the player on its start platform with the orbit camera, two
/// intro cameras, the sky manager, the game manager (it starts the music), the scene's ad pacing and countdown
/// overlay, the recording tool, a sign at the start, the touch controls and the game canvas. A course that cannot
/// be read or built leaves the player on a small stand-in platform and shows why on screen, with a way back to the
/// menu; the scene itself still loads, so the loading screen never hangs.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The scene's name.</summary>
    public const string Name = Constants.GameScene;

    /// <summary>Seconds between two capped interstitials.</summary>
    public const int InterCappingSeconds = 30;

    /// <summary>Far clip of the player's camera in metres (the intro puts it back to this value).</summary>
    public const float PlayerFarClip = 300f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameServicesBuilder.Build(scene);
        var sun = SceneKit.Sun(0.85f, MathX.FromEuler(50, -35, 0));
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 60f, fogEnd: 260f, ambient: new Color(0.46f, 0.48f, 0.57f));

        var (world, error) = LoadCourse(scene);
        var camera = BuildCamera();
        var player = PlayerKit.Player(camera, world.StartPosition, world.StartYaw);
        // The sun casts real shadows round the climber: its own and those of the platforms near it.
        var sunLight = sun.GetComponent<Light>()!;
        sunLight.Shadows = true;
        sunLight.ShadowFocus = player.Transform;
        var (intro1, intro2) = BuildIntroCameras(world);
        EnsureSkyManager(scene);
        new GameObject("Wind").AddComponent<SkyWind>();
        BuildStartSign(world);
        GhostRunner.Create();

        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("Run Report").AddComponent<RunReportSection>();
        var ads = new GameObject("Ads");
        ads.AddComponent<AdsCapping>().Time = InterCappingSeconds;
        ads.AddComponent<AdsShow>().Type = AdsShowType.Direct;
        var loadingCanvas = new GameObject("LoadingAds Canvas");
        loadingCanvas.AddComponent<Canvas>().SortOrder = UI_LoadingAds.CanvasSortOrder;
        UI_LoadingAds.Build(loadingCanvas.Transform, ads.AddComponent<UI_LoadingAds>());

        var touch = TouchBindings.CreateTouchControls(LaunchOptions.ControllerType);
        var ui = GameUiBuilder.Build(new GameUiBuilder.Inputs(touch, camera.GetComponent<Camera>()!, intro1, intro2, LaunchOptions.ControllerType));

        // One prompt for every door: a player stands in at most one door's volume at a time.
        var doorPrompt = UiKit.Label(ui.Root, "Door Prompt", " ", 48f, new Vector2(0.5f, 0.72f), new Vector2(600, 80), Vector2.Zero, Color.White, bold: true, shadow: true);
        foreach (var door in world.Doors) door.txt = doorPrompt;

        var marketing = new GameObject("Marketing").AddComponent<UI_Marketing>();
        foreach (var group in ui.HudGroups) marketing.HideList.Add(group.Transform);
        marketing.HideList.Add(touch.Transform);

        if (error != null) GameUiBuilder.CourseError(ui.Root, error);
    }

    /// <summary>
    /// Reads and builds the shipped course. On failure the error is logged, a stand-in platform is placed at the
    /// origin, and the message to show is returned.
    /// </summary>
    private static (CourseWorld World, string? Error) LoadCourse(Scene scene)
    {
        string error;
        try
        {
            return (CourseBuilder.Build(scene, CourseFile.LoadDefault()), null);
        }
        catch (CourseFormatException e)
        {
            error = e.Message;
            Log.Error($"{Name}: the course could not be loaded: {e.Message}");
        }
        catch (Exception e)
        {
            // Anything else (a fault in the builder) is reported the same way: a scene that fails to build would
            // leave the loading screen waiting for ever.
            error = $"{e.GetType().Name}: {e.Message}";
            Log.Error($"{Name}: the course could not be built: {error}\n{e.StackTrace}");
        }
        SceneKit.Solid("Stand-in Platform", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8), Stone);
        return (new CourseWorld { StartPosition = new Vector3(0, 0.02f, 0), StartYaw = 0f, TopHeight = 0f }, error);
    }

    private static GameObject BuildCamera()
    {
        var go = SceneKit.MainCamera(new Vector3(0, 3, -5), fieldOfView: 60f, farClip: PlayerFarClip);
        go.AddComponent<ThirdPersonCamera>();
        go.AddComponent<P_Camera>().Camera = go.Transform;
        return go;
    }

    /// <summary>
    /// The two intro cameras, inactive until the intro runs; while one is active it has the view (its depth is above
    /// the player camera's). The first stands behind the start looking along the start's facing, on a holder turned
    /// that way, so its tilt up the tower (a local rotation) is about its own level axis. The second looks down
    /// on the start from above the top of the course.
    /// </summary>
    private static (Transform First, Transform Second) BuildIntroCameras(CourseWorld world)
    {
        var facing = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(world.StartYaw));
        var holder = new GameObject("Intro Cameras");
        holder.Transform.Position = world.StartPosition - facing * 14f + new Vector3(0, 2.5f, 0);
        holder.Transform.Rotation = MathX.Yaw(world.StartYaw);

        var first = IntroCamera("Intro Camera 1", holder.Transform);
        first.Transform.LocalRotation = MathX.FromEuler(-6f, 0, 0);

        var second = IntroCamera("Intro Camera 2", holder.Transform);
        float top = MathF.Max(world.TopHeight, 12f);
        second.Transform.Position = world.StartPosition - facing * 28f + new Vector3(0, top + 10f, 0);
        second.Transform.LookAt(world.StartPosition + new Vector3(0, top * 0.5f, 0));
        return (first.Transform, second.Transform);
    }

    private static GameObject IntroCamera(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 600f;
        cam.Depth = 1f;
        go.SetActive(false);
        return go;
    }

    /// <summary>Adds the sky manager with the day, night and space skies unless the course brought one.</summary>
    private static void EnsureSkyManager(Scene scene)
    {
        if (scene.RootObjects.Any(go => go.GetComponentInChildren<SkyManager>(includeInactive: true) != null)) return;
        var day = scene.RenderSettings.Sky;
        var sky = new GameObject("SkyManager").AddComponent<SkyManager>();
        sky.SkyDay = day;
        sky.SkyNight = day.Clone();
        sky.SkyNight.Zenith = Color.FromHex("#0B1433");
        sky.SkyNight.Horizon = Color.FromHex("#3A4A7A");
        sky.SkyNight.Ground = Color.FromHex("#1C2440");
        sky.SkyNight.Stars = 0.6f;
        sky.SkyNight.SunColor = new Color(0.8f, 0.85f, 1f);
        sky.SkySpace = day.Clone();
        sky.SkySpace.Zenith = Color.FromHex("#02030A");
        sky.SkySpace.Horizon = Color.FromHex("#141A33");
        sky.SkySpace.Ground = Color.FromHex("#05060D");
        sky.SkySpace.Stars = 1f;
        sky.SkySpace.SunColor = Color.White;
    }

    /// <summary>A sign beside the start that says where to go, on a world canvas that turns the way the camera looks and never grows past a small label's size.</summary>
    private static void BuildStartSign(CourseWorld world)
    {
        var facing = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(world.StartYaw));
        var right = Vector3.Cross(Vector3.UnitY, facing);
        var sign = new GameObject("Start Sign");
        sign.Transform.Position = world.StartPosition + facing * 3f + right * 2.5f + new Vector3(0, 2.6f, 0);
        var canvas = sign.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(520, 120);
        canvas.WorldPixelSize = 0.006f;
        canvas.MaxScreenHeight = 0.09f; // drawn over the view, it would otherwise fill the screen when walked up to
        sign.AddComponent<UI_Hud>();
        var panel = UiKit.Panel(sign.Transform, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.07f, 0.09f, 0.16f, 0.8f), radius: 36f);
        panel.Rect.Stretch();
        var text = UiKit.Label(panel.Transform, "Caption", "Climb to the top!", 44f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, bold: true);
        text.Rect.Stretch();
    }
}
