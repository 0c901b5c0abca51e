using Torvane.Packages.CharacterController;
using static UiKit.Colors;

/// <summary>
/// A playground for the character and the physics: stairs of platforms up to a 3 m gap, a platform that slides
/// between two landings, a turntable, a 30 degree slope that can be walked and a 60 degree one that cannot, a
/// wall to swing the camera against, crates to push and a trigger volume that logs who enters and leaves. The
/// player starts at the origin facing +z (the stairs), with the game's player anchor and input bridge, so it plays
/// with every controller type.
/// </summary>
public static class PhysicsDemoScene
{
    public const string Name = "physics-demo";

    private static readonly Color Rose = Color.FromHex("#F15BB5");
    private static readonly Color Wood = Color.FromHex("#C68B59");

    /// <summary>Top of the stairs, the gap's landing and the slider's landings, metres above the ground.</summary>
    public const float UpperLevel = 3.2f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        Lighting(scene);
        BuildCourse();
        var camera = BuildCamera();
        PlayerKit.Player(camera, new Vector3(0, 0.02f, 0));
        TouchBindings.CreateTouchControls(LaunchOptions.ControllerType);
    }

    private static void Lighting(Scene scene)
    {
        var sun = SceneKit.Sun(0.8f, MathX.FromEuler(50, -35, 0));
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 30f, fogEnd: 160f, ambient: new Color(0.45f, 0.47f, 0.56f));
    }

    private static void BuildCourse()
    {
        // One collider for the ground; its look is a grid of tiles, since the window fogs by vertex and a single
        // huge face would take the fog colour of its far corners everywhere.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 4);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
            {
                var shade = (i + j) % 2 == 0 ? Grass : Color.Lerp(Grass, Mint, 0.35f);
                SceneKit.Solid($"Ground Tile {i},{j}", new Vector3(-90 + 20 * i, -0.5f, -86 + 20 * j), new Vector3(20, 1, 20), shade, collider: false);
            }

        // Stairs of platforms ahead of the start: each 0.8 m higher, one jump each.
        var stairColors = new[] { Coral, Tangerine, Sun, Mint };
        for (int i = 0; i < 4; i++)
        {
            float top = 0.8f * (i + 1);
            SceneKit.Solid($"Stair {i + 1}", new Vector3(0, top / 2, 6 + 3 * i), new Vector3(3, top, 3), stairColors[i]);
        }
        // A 3 m gap from the top stair (its far edge at z = 16.5) to the next landing (near edge at z = 19.5).
        SceneKit.Solid("Gap Landing", new Vector3(0, UpperLevel / 2, 22.5f), new Vector3(3, UpperLevel, 6), Azure);

        // The slider runs between the gap landing and a far landing along +x.
        var slider = SceneKit.Solid("Slider", new Vector3(3.6f, UpperLevel - 0.2f, 22.5f), new Vector3(3, 0.4f, 3), Rose, isStatic: false);
        Kinematic(slider);
        var mover = slider.AddComponent<PhysicsDemoMover>();
        mover.Travel = new Vector3(6.3f, 0, 0);
        mover.Period = 7f;
        SceneKit.Solid("Far Landing", new Vector3(13.5f, UpperLevel / 2, 22.5f), new Vector3(3, UpperLevel, 6), Violet);
        // Back down from the far landing by the walkable slope: 3.2 m up at 30 degrees ends at the landing's edge (z = 19.5).
        Slope("Slope 30", degrees: 30f, foot: new Vector3(13.5f, 0, 19.5f - UpperLevel / MathF.Tan(30f * MathX.Deg2Rad)), length: UpperLevel / MathF.Sin(30f * MathX.Deg2Rad), width: 3f, Sun);

        Slope("Slope 60", degrees: 60f, foot: new Vector3(19f, 0, 4), length: 6f, width: 3f, Coral);
        SceneKit.Solid("Slope 60 Top", new Vector3(19f, 2.6f, 8.6f), new Vector3(3, 5.2f, 3), Stone);

        // The turntable, low enough to step onto, with two posts to dodge: an unscaled root carries the body, the
        // parts carry their own sizes.
        var table = new GameObject("Turntable");
        table.Transform.Position = new Vector3(-9, 0.15f, 8);
        table.AddComponent<BoxCollider>().Size = new Vector3(7, 0.3f, 7);
        Kinematic(table);
        table.AddComponent<PhysicsDemoMover>().DegreesPerSecond = 25f;
        SceneKit.Solid("Turntable Top", Vector3.Zero, new Vector3(7, 0.3f, 7), Azure, isStatic: false, collider: false, parent: table.Transform);
        SceneKit.Solid("Turntable Stripe", new Vector3(0, 0.16f, 0), new Vector3(0.4f, 0.02f, 6.6f), Color.White, isStatic: false, collider: false, parent: table.Transform);
        SceneKit.Solid("Post A", new Vector3(2.2f, 0.6f, 2.2f), new Vector3(0.5f, 0.9f, 0.5f), Sun, isStatic: false, parent: table.Transform);
        SceneKit.Solid("Post B", new Vector3(-2.2f, 0.6f, -2.2f), new Vector3(0.5f, 0.9f, 0.5f), Coral, isStatic: false, parent: table.Transform);

        // A long wall on the right of the start (−x is the right of a player facing +z), to swing the camera against.
        SceneKit.Solid("Wall", new Vector3(-5, 2.5f, -5), new Vector3(1, 5, 14), Stone);
        SceneKit.Solid("Wall Cap", new Vector3(-5, 5.15f, -5), new Vector3(1.4f, 0.3f, 14.4f), Violet);

        // The trigger volume: see-through, logs who comes and goes.
        var zone = new GameObject("Trigger Zone");
        zone.Transform.Position = new Vector3(5, 1f, -4);
        zone.Transform.LocalScale = new Vector3(3, 2, 3);
        var zoneRenderer = zone.AddComponent<MeshRenderer>();
        zoneRenderer.Mesh = Mesh.Box;
        zoneRenderer.Material = new Material(new Color(0.3f, 0.6f, 1f, 0.25f), "trigger zone") { Unlit = true };
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<PhysicsDemoTriggerLog>();

        // Crates to push about: two side by side and one on top.
        var crates = new[] { new Vector3(1.5f, 0.4f, -8), new Vector3(2.8f, 0.4f, -8), new Vector3(2.15f, 1.2f, -8) };
        for (int i = 0; i < crates.Length; i++)
        {
            var crate = SceneKit.Solid($"Crate {i + 1}", crates[i], new Vector3(0.8f, 0.8f, 0.8f), Wood, isStatic: false);
            var rb = crate.AddComponent<Rigidbody>();
            rb.Mass = 25f;
            rb.Interpolate = true;
        }

        // Scenery in the fog.
        SceneKit.Solid("Far Island A", new Vector3(-40, 6, 70), new Vector3(14, 4, 14), Violet, collider: false);
        SceneKit.Solid("Far Island B", new Vector3(35, 14, 95), new Vector3(18, 5, 12), Coral, collider: false);
        SceneKit.Solid("Far Island C", new Vector3(5, 24, 130), new Vector3(20, 6, 16), Azure, collider: false);
    }

    private static GameObject BuildCamera()
    {
        var go = SceneKit.MainCamera(new Vector3(0, 3, -5), fieldOfView: 60f);
        go.AddComponent<ThirdPersonCamera>();
        go.AddComponent<P_Camera>().Camera = go.Transform;
        return go;
    }

    // ---- building blocks ----

    private static void Kinematic(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Interpolate = true;
    }

    /// <summary>A slab whose walkable top rises at <paramref name="degrees"/> towards +z from <paramref name="foot"/> on the ground.</summary>
    private static void Slope(string name, float degrees, Vector3 foot, float length, float width, Color color)
    {
        const float thickness = 0.5f;
        var rot = MathX.FromEuler(-degrees, 0, 0);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var down = Vector3.Transform(-Vector3.UnitY, rot);
        var center = foot + along * (length / 2) + down * (thickness / 2);
        SceneKit.Solid(name, center, new Vector3(width, thickness, length), color, rotation: rot);
    }
}
