using static UiKit.Colors;

/// <summary>
/// The level props at work: a door with its prompt (a stand-in player walks in and out of it; E opens and closes it
/// while someone is inside), items turning about x, y and z, a wind turbine, spinners, drifting clouds, a turntable,
/// and a car to drive on flat ground with a few ramps (W/S throttle, A/D steer, Space brake). The car starts at the
/// origin facing +z, with the camera following it.
/// </summary>
public static class PropsDemoScene
{
    public const string Name = "props-demo";

    private static readonly Color Wood = Color.FromHex("#C68B59");
    private static readonly Color Tyre = Color.FromHex("#2B2D42");
    private static readonly Color Cloud = Color.FromHex("#F4F7FB");

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var sun = SceneKit.Sun(0.85f, MathX.FromEuler(50, -30, 0));
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 40f, fogEnd: 180f, ambient: new Color(0.45f, 0.47f, 0.56f));
        var prompt = BuildUi();
        BuildGround();
        BuildRamps();
        BuildDoor(prompt);
        BuildTurningItems();
        BuildTurbine();
        BuildSpinners();
        BuildDrifters();
        var car = BuildCar();
        var camera = SceneKit.MainCamera(new Vector3(0, 4, -9), fieldOfView: 60f, lookAt: new Vector3(0, 1, 6));
        camera.AddComponent<PropsDemoFollowCamera>().Target = car.Transform;
    }

    private static Text BuildUi()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();

        var help = UiText("Help", canvas.Transform, 30f);
        help.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(900, 60), new Vector2(30, 20));
        help.Align = TextAlign.Left;
        help.Content = "W/S drive   A/D steer   Space brake   E door";

        var prompt = UiText("Door Prompt", canvas.Transform, 48f);
        prompt.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.25f), new Vector2(600, 80), Vector2.Zero);
        prompt.Bold = true;
        prompt.Content = " ";
        return prompt;
    }

    private static Text UiText(string name, Transform parent, float size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Shadow = true;
        return text;
    }

    private static void BuildGround()
    {
        // One collider; the look is a grid of tiles, since the window fogs by vertex.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 20);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
            {
                var shade = (i + j) % 2 == 0 ? Grass : Color.Lerp(Grass, Mint, 0.35f);
                SceneKit.Solid($"Ground Tile {i},{j}", new Vector3(-90 + 20 * i, -0.5f, -70 + 20 * j), new Vector3(20, 1, 20), shade, collider: false);
            }
    }

    private static void BuildRamps()
    {
        Ramp("Ramp A", degrees: 12f, foot: new Vector3(0, 0, 30), length: 8f, width: 5f, Sun);
        Ramp("Ramp B", degrees: 8f, foot: new Vector3(14, 0, 42), length: 10f, width: 5f, Tangerine);
        Ramp("Ramp C", degrees: 15f, foot: new Vector3(-14, 0, 46), length: 6f, width: 5f, Violet);
    }

    /// <summary>A slab whose top rises at <paramref name="degrees"/> towards +z from <paramref name="foot"/> on the ground.</summary>
    private static void Ramp(string name, float degrees, Vector3 foot, float length, float width, Color color)
    {
        const float thickness = 0.5f;
        var rot = MathX.FromEuler(-degrees, 0, 0);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var down = Vector3.Transform(-Vector3.UnitY, rot);
        SceneKit.Solid(name, foot + along * (length / 2) + down * (thickness / 2), new Vector3(width, thickness, length), color, rotation: rot);
    }

    private static void BuildDoor(Text prompt)
    {
        // A frame open along x, 1.6 m wide and 2.2 m high; the hinge stands at its left post and carries the door,
        // its trigger volume (square about the hinge, so it covers the same ground whichever way the door stands)
        // and the panel.
        var at = new Vector3(-7, 0, 10);
        SceneKit.Solid("Door Post L", at + new Vector3(-0.95f, 1.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), Stone);
        SceneKit.Solid("Door Post R", at + new Vector3(0.95f, 1.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), Stone);
        SceneKit.Solid("Door Lintel", at + new Vector3(0, 2.55f, 0), new Vector3(2.2f, 0.3f, 0.3f), Stone);
        SceneKit.Solid("Wall L", at + new Vector3(-2.6f, 1.2f, 0), new Vector3(3f, 2.4f, 0.3f), Color.Lerp(Stone, Azure, 0.3f));
        SceneKit.Solid("Wall R", at + new Vector3(2.6f, 1.2f, 0), new Vector3(3f, 2.4f, 0.3f), Color.Lerp(Stone, Azure, 0.3f));

        var hinge = new GameObject("Door");
        hinge.Transform.Position = at + new Vector3(-0.8f, 0, 0);
        var zone = hinge.AddComponent<BoxCollider>();
        zone.Size = new Vector3(4, 2, 4);
        zone.Center = new Vector3(0, 1, 0);
        zone.IsTrigger = true;
        var door = hinge.AddComponent<Door>();
        door.txt = prompt;
        SceneKit.Shape("Door Panel", Mesh.Box, new Vector3(0.8f, 1.1f, 0), new Vector3(1.6f, 2.2f, 0.1f), Wood, isStatic: false, parent: hinge.Transform);
        SceneKit.Shape("Door Knob", Mesh.Sphere, new Vector3(1.4f, 1.0f, -0.1f), new Vector3(0.12f, 0.12f, 0.12f), Sun, isStatic: false, parent: hinge.Transform);

        // The stand-in player: in front of the doorway, then a few metres back towards the start.
        var visitor = new GameObject("Visitor") { Tag = Tags.Player };
        visitor.Transform.Position = at + new Vector3(0.2f, 0, -1.3f);
        var capsule = visitor.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.6f;
        capsule.Center = new Vector3(0, 0.8f, 0);
        var body = visitor.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Interpolate = true;
        var walk = visitor.AddComponent<PropsDemoVisitor>();
        walk.Inside = visitor.Transform.Position;
        walk.Outside = at + new Vector3(0.2f, 0, -3.6f);
        SceneKit.Shape("Visitor Body", Mesh.Capsule(0.3f, 1.6f), new Vector3(0, 0.8f, 0), Vector3.One, Tangerine, isStatic: false, parent: visitor.Transform);
        SceneKit.Shape("Visitor Visor", Mesh.Box, new Vector3(0, 1.3f, 0.25f), new Vector3(0.4f, 0.14f, 0.14f), Tyre, isStatic: false, parent: visitor.Transform);
    }

    private static void BuildTurningItems()
    {
        // One about each axis, on pedestals to the right of the start (−x is the right of a car facing +z), in front
        // of the door.
        var axes = new[] { RotateAxis.X, RotateAxis.Y, RotateAxis.Z };
        var colors = new[] { Coral, Mint, Azure };
        for (int i = 0; i < 3; i++)
        {
            var foot = new Vector3(-4f - 3.2f * i, 0, 3.5f);
            SceneKit.Solid($"Pedestal {axes[i]}", foot + new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1.2f), Stone);
            var item = SceneKit.Shape($"Turning {axes[i]}", Mesh.Box, foot + new Vector3(0, 2f, 0), new Vector3(1.5f, 0.6f, 1f), colors[i], isStatic: false);
            SceneKit.Shape($"Turning {axes[i]} Mark", Mesh.Box, new Vector3(0, 0, 0.6f), new Vector3(0.3f, 0.7f, 0.3f), Sun, isStatic: false, parent: item.Transform);
            var rotate = item.AddComponent<RotateItem>();
            rotate.axis = axes[i];
            rotate.speed = 1f + 0.5f * i; // degrees per 1/60 s step: 60, 90 and 120 degrees per second
        }
    }

    private static void BuildTurbine()
    {
        var at = new Vector3(16, 0, 34);
        SceneKit.Shape("Turbine Tower", Mesh.Cylinder, at + new Vector3(0, 7, 0), new Vector3(0.8f, 14f, 0.8f), Stone, isStatic: true);
        SceneKit.Shape("Turbine Nacelle", Mesh.Box, at + new Vector3(0, 14.3f, 0.3f), new Vector3(1.2f, 1.2f, 2.6f), Color.White, isStatic: true);
        // The rotor faces −z (towards the start), turning about its own z axis.
        var rotor = new GameObject("Turbine Rotor");
        rotor.Transform.Position = at + new Vector3(0, 14.3f, -1.1f);
        rotor.AddComponent<Windturbine>();
        SceneKit.Shape("Turbine Hub", Mesh.Sphere, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), Coral, isStatic: false, parent: rotor.Transform);
        for (int i = 0; i < 3; i++)
        {
            var blade = new GameObject($"Turbine Blade {i + 1}");
            blade.Transform.SetParent(rotor.Transform, worldPositionStays: false);
            blade.Transform.LocalRotation = MathX.FromEuler(0, 0, 120f * i);
            SceneKit.Shape($"Turbine Blade {i + 1} Vane", Mesh.Box, new Vector3(0, 3.2f, 0), new Vector3(0.5f, 5.6f, 0.08f), Color.White, isStatic: false, parent: blade.Transform);
        }
    }

    private static void BuildSpinners()
    {
        // Energy tokens turning about their own up axes, one of them tilted.
        for (int i = 0; i < 3; i++)
        {
            var token = SceneKit.Shape($"Spinner {i + 1}", Mesh.Box, new Vector3(5f + 2.2f * i, 1.4f + 0.4f * i, 14), new Vector3(0.9f, 0.9f, 0.2f), Sun, isStatic: false,
                rotation: i == 2 ? MathX.FromEuler(25, 0, 0) : null);
            token.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.35f, 0.25f, 0.02f);
            token.AddComponent<Spin>().speed = 90f + 45f * i;
        }
    }

    private static void BuildDrifters()
    {
        // Clouds drifting across the sky, and a turntable display.
        var clouds = new[] { new Vector3(-30, 18, 60), new Vector3(-5, 22, 80), new Vector3(25, 16, 55) };
        for (int i = 0; i < clouds.Length; i++)
        {
            var cloud = SceneKit.Shape($"Cloud {i + 1}", Mesh.Sphere, clouds[i], new Vector3(9f, 2.5f, 5f), Cloud, isStatic: false);
            cloud.AddComponent<Movement>().movementVector = new Vector3(1.2f + 0.3f * i, 0, 0);
        }

        var table = new GameObject("Turntable");
        table.Transform.Position = new Vector3(12, 0.15f, 18);
        var turn = table.AddComponent<TurntableConstraint>();
        turn.speed = 0.75f; // degrees per frame at 60 frames a second: 45 degrees a second
        turn.randomStart = true;
        SceneKit.Shape("Turntable Top", Mesh.Cylinder, Vector3.Zero, new Vector3(4f, 0.3f, 4f), Violet, isStatic: false, parent: table.Transform);
        SceneKit.Shape("Turntable Post A", Mesh.Box, new Vector3(1.2f, 0.6f, 0), new Vector3(0.4f, 0.9f, 0.4f), Sun, isStatic: false, parent: table.Transform);
        SceneKit.Shape("Turntable Post B", Mesh.Box, new Vector3(-1.2f, 0.6f, 0), new Vector3(0.4f, 0.9f, 0.4f), Coral, isStatic: false, parent: table.Transform);
    }

    private static GameObject BuildCar()
    {
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 1.0f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.SleepingAllowed = false;
        SceneKit.Shape("Car Body", Mesh.Box, Vector3.Zero, new Vector3(1.8f, 0.5f, 4f), Coral, isStatic: false, parent: car.Transform);
        SceneKit.Shape("Car Cabin", Mesh.Box, new Vector3(0, 0.5f, -0.3f), new Vector3(1.5f, 0.5f, 2f), Stone, isStatic: false, parent: car.Transform);
        SceneKit.Shape("Car Lights", Mesh.Box, new Vector3(0, 0.05f, 2.0f), new Vector3(1.4f, 0.15f, 0.05f), Sun, isStatic: false, parent: car.Transform);

        var controller = car.AddComponent<SimpleCarController>();
        controller.maxMotorTorque = 900f;
        controller.maxSteeringAngle = 30f;
        controller.BreakForce = 6000f;
        var front = Axle(car.Transform, "Front", 1.4f);
        front.steering = true;
        var rear = Axle(car.Transform, "Rear", -1.4f);
        rear.motor = true;
        controller.axleInfos.Add(front);
        controller.axleInfos.Add(rear);
        return car;
    }

    /// <summary>Two wheels 0.8 m either side (left at +x, right at −x), <paramref name="z"/> metres along the car.</summary>
    private static AxleInfo Axle(Transform car, string name, float z) => new()
    {
        leftWheel = Wheel(car, $"{name} Left Wheel", new Vector3(0.8f, -0.1f, z)),
        rightWheel = Wheel(car, $"{name} Right Wheel", new Vector3(-0.8f, -0.1f, z)),
        leftWheelVisuals = WheelVisual($"{name} Left Wheel Visual"),
        rightWheelVisuals = WheelVisual($"{name} Right Wheel Visual"),
    };

    private static WheelCollider Wheel(Transform car, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(car, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        var wheel = go.AddComponent<WheelCollider>();
        wheel.Radius = 0.35f;
        wheel.SuspensionDistance = 0.3f;
        return wheel;
    }

    /// <summary>A tyre whose axle is the visual's local x (the cylinder mesh stands along y, so it is laid on its side).</summary>
    private static GameObject WheelVisual(string name)
    {
        var go = new GameObject(name);
        SceneKit.Shape(name + " Tyre", Mesh.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.3f, 0.7f), Tyre, isStatic: false, parent: go.Transform, rotation: MathX.FromEuler(0, 0, 90));
        SceneKit.Shape(name + " Hub", Mesh.Box, Vector3.Zero, new Vector3(0.32f, 0.3f, 0.12f), Stone, isStatic: false, parent: go.Transform);
        return go;
    }
}
