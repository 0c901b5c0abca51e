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
        PlayerKit.Player(camera, world.StartPosition + new Vector3(0, 0.02f, 0), world.StartYaw);
        TouchBindings.CreateTouchControls(LaunchOptions.ControllerType);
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

}
