using Torvane.Packages.CharacterController;

/// <summary>
/// The shipped course on its own: the tower of platforms with its triggers, skies and props, lit by a sun, with the
/// player (the game's player anchor and input bridge, so it plays with every controller type) standing at the
/// course's start and the orbit camera behind them. A course file that cannot be used is reported in the log and
/// the scene stays empty but for its sky.
/// </summary>
public static class CourseDemoScene
{
    public const string Name = "course-demo";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var sun = SceneKit.Sun(0.85f, MathX.FromEuler(50, -35, 0));
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 45f, fogEnd: 240f, ambient: new Color(0.47f, 0.49f, 0.58f));
        Course course;
        try { course = CourseFile.LoadDefault(); }
        catch (CourseFormatException e)
        {
            Log.Error($"{Name}: {e.Message}");
            SceneKit.MainCamera(new Vector3(0, 3, -5), fieldOfView: 60f);
            return;
        }
        var world = CourseBuilder.Build(scene, course);
        var prompt = DoorPrompt();
        foreach (var door in world.Doors) door.txt = prompt;
        var camera = BuildCamera(world);
        BuildPlayer(camera, world);
    }

    private static Text DoorPrompt()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Door Prompt");
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.25f), new Vector2(600, 80), Vector2.Zero);
        var text = go.AddComponent<Text>();
        text.FontSize = 48f;
        text.Shadow = true;
        text.Bold = true;
        text.Content = " ";
        return text;
    }

    private static GameObject BuildCamera(CourseWorld world)
    {
        // Behind the player's start, looking the way they face.
        var facing = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(world.StartYaw));
        var go = SceneKit.MainCamera(world.StartPosition - facing * 5f + new Vector3(0, 3, 0), fieldOfView: 60f, farClip: 500f);
        go.AddComponent<ThirdPersonCamera>();
        go.AddComponent<P_Camera>().Camera = go.Transform;
        return go;
    }

    private static void BuildPlayer(GameObject cameraObject, CourseWorld world)
    {
        var player = new GameObject("Player") { Tag = Tags.Player };
        player.Transform.Position = world.StartPosition + new Vector3(0, 0.02f, 0);
        player.Transform.Rotation = MathX.Yaw(world.StartYaw);
        player.AddComponent<P_Controller>().ControllerType = LaunchOptions.ControllerType;
        var controller = player.AddComponent<ThirdPersonController>();
        var bridge = player.AddComponent<CharacterInputBridge>();
        bridge.Controller = controller;
        var orbit = cameraObject.GetComponent<ThirdPersonCamera>()!;
        orbit.Target = player.Transform;
        bridge.TpCamera = orbit;
        bridge.CameraMain = cameraObject.GetComponent<Camera>();
        controller.InputStage = bridge;

        // The body: a capsule the size of the collider, a visor at eye height in front and a pack behind.
        SceneKit.Shape("Body", Mesh.Capsule(0.38f, 1.8f), new Vector3(0, 0.9f, 0), Vector3.One, SceneKit.Palette.Tangerine, isStatic: false, parent: player.Transform);
        SceneKit.Shape("Visor", Mesh.Box, new Vector3(0, 1.48f, 0.3f), new Vector3(0.5f, 0.17f, 0.18f), Color.FromHex("#1B2A49"), isStatic: false, parent: player.Transform)
            .GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.05f, 0.15f, 0.3f);
        SceneKit.Shape("Nose", Mesh.Box, new Vector3(0, 1.2f, 0.36f), new Vector3(0.14f, 0.14f, 0.14f), SceneKit.Palette.Sun, isStatic: false, parent: player.Transform);
        SceneKit.Shape("Pack", Mesh.Box, new Vector3(0, 1.05f, -0.36f), new Vector3(0.42f, 0.55f, 0.2f), SceneKit.Palette.Azure, isStatic: false, parent: player.Transform);

        TouchBindings.CreateTouchControls(LaunchOptions.ControllerType);
    }
}
