using Ovrin;
using Torvane.Packages.CharacterController;
using static UiKit.Colors;

/// <summary>The climber as every playable scene builds it: the player anchor, the character controller with the game's input bridge, and its body.</summary>
public static class PlayerKit
{
    /// <summary>
    /// The player, tagged "Player", standing at <paramref name="position"/> (world metres, at its feet) facing
    /// <paramref name="yaw"/> (degrees about +y), followed by the orbit camera on <paramref name="cameraObject"/>.
    /// </summary>
    public static GameObject Player(GameObject cameraObject, Vector3 position, float yaw = 0f)
    {
        var player = new GameObject("Player") { Tag = Tags.Player };
        player.Transform.Position = position;
        player.Transform.Rotation = MathX.Yaw(yaw);
        player.AddComponent<P_Controller>().ControllerType = LaunchOptions.ControllerType;
        player.AddComponent<P_Jump>();
        var controller = player.AddComponent<ThirdPersonController>();
        var bridge = player.AddComponent<CharacterInputBridge>();
        bridge.Controller = controller;
        var orbit = cameraObject.GetComponent<ThirdPersonCamera>()!;
        orbit.Target = player.Transform;
        bridge.TpCamera = orbit;
        bridge.CameraMain = cameraObject.GetComponent<Camera>();
        controller.InputStage = bridge;
        player.AddComponent<PlayerSounds>().Controller = controller;
        player.AddComponent<DustPuffs>().Controller = controller;

        Figure(player);
        return player;
    }

    // Low-poly parts shared by every player built (software GL draws each triangle itself).
    private static Mesh? s_leg, s_arm, s_chest, s_ball;

    /// <summary>
    /// The drawn climber inside the collider (radius 0.38 m, 1.8 m tall, feet at the origin): legs, a torso with a
    /// scarf and a pack in the accent colour, arms, and a head with two eyes, on pivots that the figure component poses.
    /// </summary>
    public static CharacterFigure Figure(GameObject player)
    {
        s_leg ??= MeshBuilder.Capsule(0.095f, CharacterFigure.LegLength, 10, 3);
        s_arm ??= MeshBuilder.Capsule(0.075f, 0.62f, 10, 3);
        s_chest ??= MeshBuilder.Capsule(0.22f, 0.62f, 12, 3);
        s_ball ??= MeshBuilder.Sphere(0.5f, 10, 14);
        var skin = new Material(Color.FromHex("#F2C79A"), "Skin");
        var shirt = new Material(Coral, "Shirt");
        var trousers = new Material(Color.FromHex("#2E3A66"), "Trousers");
        var accent = new Material(Azure, "Accent");
        var eyes = new Material(Color.FromHex("#1B2A49"), "Eyes");
        // The sun mostly lights the side the camera does not see: a little glow keeps the colours from going brown.
        foreach (var m in new[] { skin, shirt, trousers, accent }) m.Emission = m.Color * 0.22f;

        var root = Pivot("Figure", player.Transform, Vector3.Zero);
        var hips = Pivot("Hips", root, new Vector3(0, CharacterFigure.HipHeight, 0));
        var legL = Pivot("LegLeft", hips, new Vector3(0.11f, 0, 0));
        var legR = Pivot("LegRight", hips, new Vector3(-0.11f, 0, 0));
        Part("Leg", s_leg, legL, new Vector3(0, -CharacterFigure.LegLength / 2, 0), Vector3.One, trousers);
        Part("Leg", s_leg, legR, new Vector3(0, -CharacterFigure.LegLength / 2, 0), Vector3.One, trousers);
        var torso = Pivot("Torso", hips, Vector3.Zero);
        Part("Chest", s_chest, torso, new Vector3(0, 0.28f, 0), new Vector3(1f, 1f, 0.8f), shirt);
        Part("Pack", Mesh.Box, torso, new Vector3(0, 0.34f, -0.2f), new Vector3(0.3f, 0.36f, 0.16f), accent);
        Part("Scarf", Mesh.Cylinder, torso, new Vector3(0, 0.56f, 0), new Vector3(0.34f, 0.1f, 0.3f), accent);
        var head = Pivot("Head", torso, new Vector3(0, 0.6f, 0));
        Part("Face", s_ball, head, new Vector3(0, 0.15f, 0.01f), new Vector3(0.32f, 0.33f, 0.31f), skin);
        Part("Eye", s_ball, head, new Vector3(0.06f, 0.17f, 0.145f), new Vector3(0.05f, 0.075f, 0.04f), eyes);
        Part("Eye", s_ball, head, new Vector3(-0.06f, 0.17f, 0.145f), new Vector3(0.05f, 0.075f, 0.04f), eyes);
        var armL = Pivot("ArmLeft", torso, new Vector3(0.28f, 0.5f, 0));
        var armR = Pivot("ArmRight", torso, new Vector3(-0.28f, 0.5f, 0));
        Part("Arm", s_arm, armL, new Vector3(0, -0.27f, 0), Vector3.One, shirt);
        Part("Arm", s_arm, armR, new Vector3(0, -0.27f, 0), Vector3.One, shirt);

        var figure = player.AddComponent<CharacterFigure>();
        figure.Controller = player.GetComponent<ThirdPersonController>();
        figure.Root = root; figure.Hips = hips; figure.Torso = torso; figure.Head = head;
        figure.ArmLeft = armL; figure.ArmRight = armR; figure.LegLeft = legL; figure.LegRight = legR;
        return figure;
    }

    private static Transform Pivot(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    private static void Part(string name, Mesh mesh, Transform parent, Vector3 position, Vector3 scale, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }
}
