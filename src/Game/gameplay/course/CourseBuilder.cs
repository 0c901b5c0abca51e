/// <summary>
/// Turns course data into the world objects of a scene: flat-shaded two-tone platforms in their stage's colour
/// (static ones batched, moving ones on kinematic bodies), the trigger volumes with their components and fields,
/// checkpoint flags, energy gems, props, the finish arch, the three skies with their manager, and fog.
/// </summary>
public static class CourseBuilder
{
    /// <summary>Thickness of the lighter top layer of a platform (metres).</summary>
    private const float CapThickness = 0.14f;

    /// <summary>Layer of the course's trigger volumes (checkpoints, zones, pickups, hints, the finish).</summary>
    public const int ZoneLayer = 8;

    /// <summary>Layer of the moving platforms: they never enter a zone, so the zones do not look at them.</summary>
    public const int MovingPartLayer = 9;

    /// <summary>Side of an energy pickup's trigger cube (metres).</summary>
    public const float PickupSize = 1.3f;

    private static readonly Color Pole = Color.FromHex("#F4F7FB");
    private static readonly Color Flag = Color.FromHex("#FF4D6D");
    private static readonly Color Gem = Color.FromHex("#FFD93D");
    private static readonly Color Wood = Color.FromHex("#C68B59");
    private static readonly Color Cloud = Color.FromHex("#F4F7FB");

    /// <summary>Builds platforms, moving parts, checkpoints, death areas, pickups, sky zones, hints and the finish into <paramref name="scene"/>.</summary>
    public static CourseWorld Build(Scene scene, Course course)
    {
        var root = new GameObject(string.IsNullOrEmpty(course.Name) ? "Course" : course.Name);
        var world = new CourseWorld
        {
            Root = root,
            StartPosition = course.StartPosition,
            StartYaw = course.StartYaw,
            TopHeight = course.Finish.Box.Center.Y - course.Finish.Box.Size.Y / 2,
        };

        Physics.IgnoreLayerCollision(ZoneLayer, MovingPartLayer);
        Skies(scene, course, root.Transform);
        // "Platforms" holds one child per course platform, in the file's order (the bot reads them by index);
        // the still rails of the sliding ones go in a group of their own.
        var platforms = Group("Platforms", root);
        var rails = Group("Platform Rails", root);
        for (int i = 0; i < course.Platforms.Count; i++) Platform(i, course.Platforms[i], course, platforms, rails);
        var triggers = Group("Triggers", root);
        foreach (var c in course.Checkpoints) world.CheckPoints.Add(Checkpoint(c, triggers));
        for (int i = 0; i < course.DeathAreas.Count; i++)
            Zone<AreaDeath>($"Death Area {i}", course.DeathAreas[i].Box, triggers).IsShowAds = course.DeathAreas[i].ShowAds;
        for (int i = 0; i < course.DangerPoints.Count; i++)
        {
            Zone<DangerPoint>($"Danger Point {course.DangerPoints[i].P}", course.DangerPoints[i].Box, triggers).p = course.DangerPoints[i].P;
            CourseDressing.DangerMark(triggers, course.DangerPoints[i].Box, course.DangerPoints[i].P);
        }
        for (int i = 0; i < course.AdZones.Count; i++) Zone<InterAdsTrigger>($"Ad Zone {i}", course.AdZones[i], triggers);
        for (int i = 0; i < course.SkyZones.Count; i++)
            Zone<SkyBoxTrigger>($"Sky Zone {i} ({course.SkyZones[i].Sky})", course.SkyZones[i].Box, triggers).Type = course.SkyZones[i].Sky;
        for (int i = 0; i < course.Hints.Count; i++) Hint(i, course.Hints[i], triggers);
        var pickups = Group("Pickups", root);
        for (int i = 0; i < course.Pickups.Count; i++) Pickup(i, course.Pickups[i], pickups);
        var props = Group("Props", root);
        for (int i = 0; i < course.Props.Count; i++)
        {
            var door = Prop(i, course.Props[i], props);
            if (door != null) world.Doors.Add(door);
        }
        FinishLine(course, root);
        Scenery(course, root);
        return world;
    }

    private static Transform Group(string name, GameObject root)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, worldPositionStays: false);
        return go.Transform;
    }

    // ---- sky and fog ----

    /// <summary>The day sky; its horizon is the fog colour of the day.</summary>
    public static SkyMaterial DaySky(Vector3 sunDirection) => new()
    {
        Zenith = Color.FromHex("#2F6FDB"), Horizon = Color.FromHex("#BFE3FF"), Ground = Color.FromHex("#D6ECFF"),
        Stars = 0f, SunDirection = sunDirection, SunColor = new Color(1f, 0.97f, 0.85f),
    };

    /// <summary>The night sky: deep blue with a violet horizon, stars and a pale moon where the sun was.</summary>
    public static SkyMaterial NightSky(Vector3 sunDirection) => new()
    {
        Zenith = Color.FromHex("#0B1640"), Horizon = Color.FromHex("#4B3F8F"), Ground = Color.FromHex("#2A2B5E"),
        Stars = 0.55f, SunDirection = sunDirection, SunColor = new Color(0.85f, 0.9f, 1f),
    };

    /// <summary>Space: black above, a thin purple glow at the horizon, bright stars.</summary>
    public static SkyMaterial SpaceSky(Vector3 sunDirection) => new()
    {
        Zenith = Color.FromHex("#02030A"), Horizon = Color.FromHex("#24164A"), Ground = Color.FromHex("#0A0820"),
        Stars = 1f, SunDirection = sunDirection, SunColor = new Color(1f, 1f, 0.95f),
    };

    private static void Skies(Scene scene, Course course, Transform root)
    {
        var rs = scene.RenderSettings;
        var sunDirection = rs.Sky.SunDirection;
        var day = DaySky(sunDirection);
        var night = NightSky(sunDirection);
        var space = SpaceSky(sunDirection);
        rs.Sky = day;
        rs.Fog = true;
        rs.FogColor = day.Horizon;
        rs.FogStart = course.FogStart;
        rs.FogEnd = course.FogEnd;

        var go = new GameObject("Sky Manager");
        go.Transform.SetParent(root, worldPositionStays: false);
        var manager = go.AddComponent<SkyManager>();
        manager.SkyDay = day;
        manager.SkyNight = night;
        manager.SkySpace = space;
        var fog = go.AddComponent<CourseSkyFog>();
        fog.Ambient[day] = rs.Ambient;
        fog.Ambient[night] = Color.Lerp(rs.Ambient, Color.FromHex("#5A5FA8"), 0.45f);
        fog.Ambient[space] = Color.Lerp(rs.Ambient, Color.FromHex("#5B4A8A"), 0.5f);
    }

    // ---- platforms ----

    private static void Platform(int index, CoursePlatform p, Course course, Transform parent, Transform rails)
    {
        var color = p.Color ?? course.Stages[p.Stage].Color;
        var cap = Color.Lerp(color, Color.White, 0.38f);
        bool moving = p.Motion.Kind != CourseMotionKind.None;

        var go = new GameObject(p.Name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = p.Center;
        go.Transform.Rotation = MathX.Yaw(p.Yaw);

        // The look: a body and a lighter top layer; one collider (or two for the octagon) covers both.
        float capT = MathF.Min(CapThickness, p.Size.Y * 0.4f);
        var bodySize = new Vector3(p.Size.X, p.Size.Y - capT, p.Size.Z);
        var capSize = new Vector3(p.Size.X, capT, p.Size.Z);
        var bodyAt = new Vector3(0, -capT / 2, 0);
        var capAt = new Vector3(0, p.Size.Y / 2 - capT / 2, 0);
        if (p.Shape == CoursePlatformShape.Box)
        {
            SceneKit.Shape("Body", Mesh.Box, bodyAt, bodySize, color, isStatic: !moving, parent: go.Transform);
            SceneKit.Shape("Top", Mesh.Box, capAt, capSize + new Vector3(0.06f, 0, 0.06f), cap, isStatic: !moving, parent: go.Transform);
            go.AddComponent<BoxCollider>().Size = p.Size;
        }
        else
        {
            SceneKit.Shape("Body", CourseMeshes.Octagon, bodyAt, bodySize, color, isStatic: !moving, parent: go.Transform);
            SceneKit.Shape("Top", CourseMeshes.Octagon, capAt, capSize + new Vector3(0.06f, 0, 0.06f), cap, isStatic: !moving, parent: go.Transform);
            OctagonCollider(go, p.Size);
        }

        if (!moving) return;
        CourseDressing.MovingEdge(go.Transform, p.Shape == CoursePlatformShape.Box, p.Size);
        if (p.Motion.Kind == CourseMotionKind.Slide) CourseDressing.SlideRails(rails, p.Center, p.Motion.Travel, p.Size, p.Yaw);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Interpolate = true;
        switch (p.Motion.Kind)
        {
            case CourseMotionKind.Slide:
                var mover = go.AddComponent<CourseMover>();
                mover.Travel = p.Motion.Travel;
                mover.Period = p.Motion.Period;
                break;
            case CourseMotionKind.Spin:
                go.AddComponent<Spin>().speed = p.Motion.Speed;
                break;
            case CourseMotionKind.Turntable:
                var table = go.AddComponent<TurntableConstraint>();
                table.speed = p.Motion.Speed;
                table.randomStart = true;
                // Seeded by the platform's place in the file: each table starts at its own heading, the same every run.
                table.randomSeed = index;
                // Posts to walk round: they turn with the table.
                float r = MathF.Min(p.Size.X, p.Size.Z) * 0.3f;
                SceneKit.Solid("Post A", new Vector3(r, p.Size.Y / 2 + 0.45f, 0), new Vector3(0.4f, 0.9f, 0.4f), cap, isStatic: false, parent: go.Transform);
                SceneKit.Solid("Post B", new Vector3(-r, p.Size.Y / 2 + 0.45f, 0), new Vector3(0.4f, 0.9f, 0.4f), cap, isStatic: false, parent: go.Transform);
                break;
        }
        foreach (var part in go.GetComponentsInChildren<Transform>()) part.GameObject.Layer = MovingPartLayer;
    }

    /// <summary>
    /// Gives <paramref name="go"/> the colliders of an upright octagonal prism <paramref name="size"/> wide and tall
    /// (local metres, before the object's scale): a regular octagon is two squares, one turned 45 degrees, whose
    /// half side is its apothem.
    /// </summary>
    private static void OctagonCollider(GameObject go, Vector3 size)
    {
        float k = CourseMeshes.OctagonApothem * 2f;
        go.AddComponent<BoxCollider>().Size = new Vector3(size.X * k, size.Y, size.Z * k);
        var turned = new GameObject("Collider 45");
        turned.Transform.SetParent(go.Transform, worldPositionStays: false);
        turned.Transform.LocalRotation = MathX.Yaw(45f);
        turned.AddComponent<BoxCollider>().Size = new Vector3(size.X * k, size.Y, size.Z * k);
    }

    /// <summary>
    /// Colliders inside a unit <see cref="CourseMeshes.Spike"/> shape: two stacked square tiers, each as wide as the
    /// pyramid's inscribed square at its lower face, covering the upper two thirds (the point below is left open).
    /// </summary>
    private static void SpikeCollider(GameObject shape)
    {
        float k = CourseMeshes.OctagonApothem * 2f;
        for (int tier = 0; tier < 2; tier++)
        {
            // Tier 0 spans local y 1/6 to 1/2, tier 1 spans −1/6 to 1/6; the width at local y is (y + 0.5) of the base.
            float bottom = 0.5f - (tier + 1) / 3f;
            var go = new GameObject($"Collider {tier + 1}");
            go.Transform.SetParent(shape.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(0, bottom + 1f / 6f, 0);
            float w = (bottom + 0.5f) * k;
            go.AddComponent<BoxCollider>().Size = new Vector3(w, 1f / 3f, w);
        }
    }

    /// <summary>A box collider filling a unit box mesh shape (its scale is its size).</summary>
    private static GameObject Solid(GameObject shape)
    {
        shape.AddComponent<BoxCollider>();
        return shape;
    }

    // ---- trigger volumes ----

    /// <summary>An invisible trigger volume carrying <typeparamref name="T"/>.</summary>
    private static T Zone<T>(string name, CourseBox box, Transform parent) where T : Component, new()
    {
        var go = new GameObject(name) { Layer = ZoneLayer };
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = box.Center;
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = box.Size;
        collider.IsTrigger = true;
        return go.AddComponent<T>();
    }

    private static void Hint(int index, CourseHint hint, Transform parent)
    {
        switch (hint.Kind)
        {
            case CourseHintKind.Music:
                Zone<MusicTrigger>($"Hint {index} (Music)", hint.Box, parent);
                break;
            case CourseHintKind.TouchSide:
                Zone<TutorialTrigger>($"Hint {index} (TouchSide)", hint.Box, parent).Type = GameEnum.TutorialTriggerType.TouchSide;
                break;
            case CourseHintKind.Jump:
                Zone<TutorialTrigger>($"Hint {index} (Jump)", hint.Box, parent).Type = GameEnum.TutorialTriggerType.Jump;
                break;
        }
    }

    private static CheckPoint Checkpoint(CourseCheckpoint c, Transform parent)
    {
        var marker = Zone<CheckPoint>($"CheckPoint {c.Id}", c.Box, parent);
        marker.Id = c.Id;
        marker.Box = marker.GetComponent<BoxCollider>();

        var rotation = MathX.Yaw(c.Yaw);
        var point = new GameObject("Point");
        point.Transform.SetParent(marker.Transform, worldPositionStays: false);
        point.Transform.Position = c.Point;
        point.Transform.Rotation = rotation;
        marker.Point = point.Transform;

        // The flag stands beside the return point, to the left of a player facing up the course; the pole stays, the
        // banner and the beacon above it go when the checkpoint is reached. They are not children of the marker,
        // whose object may be switched off as a whole.
        var left = Vector3.Transform(-Vector3.UnitX, rotation);
        var foot = c.Point + left * 1.4f;
        // The pole is solid; the cloth banner and the glowing beacon read as light things and stay passable.
        Solid(SceneKit.Shape($"CheckPoint {c.Id} Pole", Mesh.Box, foot + new Vector3(0, 1.5f, 0), new Vector3(0.12f, 3f, 0.12f), Pole, isStatic: true, parent: parent));
        var flag = new GameObject($"CheckPoint {c.Id} Flag");
        flag.Transform.SetParent(parent, worldPositionStays: false);
        flag.Transform.Position = foot;
        flag.Transform.Rotation = rotation;
        FlagWave.Build(flag.Transform, new Vector3(0.05f, 2.6f, 0), new Vector3(0.9f, 0.6f, 0.05f), Flag).Phase = c.Id * 0.31f % 1f;
        var beacon = SceneKit.Shape("Beacon", CourseMeshes.Gem, new Vector3(0, 3.35f, 0), new Vector3(0.45f, 0.6f, 0.45f), Gem, isStatic: false, parent: flag.Transform);
        beacon.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.5f, 0.4f, 0.05f);
        beacon.AddComponent<Spin>().speed = 120f;
        marker.HideList.Add(flag);
        return marker;
    }

    private static void Pickup(int index, CoursePickup pickup, Transform parent)
    {
        var energy = Zone<Energy>($"Energy {index}", new CourseBox(pickup.Position, new Vector3(PickupSize)), parent);
        var gem = SceneKit.Shape("Gem", CourseMeshes.Gem, Vector3.Zero, new Vector3(0.55f, 0.8f, 0.55f), Gem, isStatic: false, parent: energy.Transform);
        gem.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.45f, 0.32f, 0.02f);
        gem.AddComponent<Spin>().speed = 90f;
        CourseDressing.PickupLife(gem, index);
    }

    // ---- props ----

    private static Door? Prop(int index, CourseProp prop, Transform parent)
    {
        var go = new GameObject($"{prop.Kind} {index}");
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = prop.Position;
        go.Transform.Rotation = MathX.Yaw(prop.Yaw);
        go.Transform.LocalScale = new Vector3(prop.Scale);
        switch (prop.Kind)
        {
            case CoursePropKind.Door: return DoorProp(go, prop);
            case CoursePropKind.Turbine: TurbineProp(go, prop); break;
            case CoursePropKind.Spinner: SpinnerProp(go, prop); break;
        }
        return null;
    }

    private static Door DoorProp(GameObject go, CourseProp prop)
    {
        // A frame open along the prop's x, 1.6 m wide and 2.2 m high; the hinge at the left post carries the trigger
        // volume (square about the hinge, so it covers the same ground whichever way the door stands) and the panel.
        var t = go.Transform;
        var stone = UiKit.Colors.Stone;
        SceneKit.Solid("Post L", new Vector3(-0.95f, 1.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), stone, parent: t);
        SceneKit.Solid("Post R", new Vector3(0.95f, 1.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), stone, parent: t);
        SceneKit.Solid("Lintel", new Vector3(0, 2.55f, 0), new Vector3(2.2f, 0.3f, 0.3f), stone, parent: t);
        var hinge = new GameObject("Hinge") { Layer = ZoneLayer };
        hinge.Transform.SetParent(t, worldPositionStays: false);
        hinge.Transform.LocalPosition = new Vector3(-0.8f, 0, 0);
        var zone = hinge.AddComponent<BoxCollider>();
        zone.Size = new Vector3(4, 2, 4);
        zone.Center = new Vector3(0, 1, 0);
        zone.IsTrigger = true;
        var door = hinge.AddComponent<Door>();
        door.smooth = prop.Speed > 0 ? prop.Speed / 20f : 2f;
        SceneKit.Solid("Panel", new Vector3(0.8f, 1.1f, 0), new Vector3(1.6f, 2.2f, 0.1f), Wood, isStatic: false, parent: hinge.Transform);
        SceneKit.Shape("Knob", CourseMeshes.Gem, new Vector3(1.4f, 1.0f, -0.1f), new Vector3(0.12f, 0.12f, 0.12f), Gem, isStatic: false, parent: hinge.Transform);
        return door;
    }

    private static void TurbineProp(GameObject go, CourseProp prop)
    {
        var t = go.Transform;
        // Mast, nacelle, hub and blades are all solid, for the player and the camera; the blades' colliders turn with them.
        OctagonCollider(SceneKit.Shape("Mast", CourseMeshes.Octagon, new Vector3(0, 4, 0), new Vector3(0.6f, 8f, 0.6f), Pole, isStatic: true, parent: t), Vector3.One);
        Solid(SceneKit.Shape("Nacelle", Mesh.Box, new Vector3(0, 8.2f, 0.2f), new Vector3(0.9f, 0.9f, 2f), Color.White, isStatic: true, parent: t));
        // The rotor faces the prop's −z, turning about its own z axis.
        var rotor = new GameObject("Rotor");
        rotor.Transform.SetParent(t, worldPositionStays: false);
        rotor.Transform.LocalPosition = new Vector3(0, 8.2f, -0.9f);
        rotor.AddComponent<Windturbine>().speed = prop.Speed;
        // An octahedron's inscribed sphere is a third of its height across (radius 0.29 of a unit gem); a little more fills its points.
        SceneKit.Shape("Hub", CourseMeshes.Gem, Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), UiKit.Colors.Coral, isStatic: false, parent: rotor.Transform)
            .AddComponent<SphereCollider>().Radius = 0.36f;
        for (int i = 0; i < 3; i++)
        {
            var blade = new GameObject($"Blade {i + 1}");
            blade.Transform.SetParent(rotor.Transform, worldPositionStays: false);
            blade.Transform.LocalRotation = MathX.FromEuler(0, 0, 120f * i);
            Solid(SceneKit.Shape("Vane", Mesh.Box, new Vector3(0, 2.2f, 0), new Vector3(0.4f, 3.8f, 0.06f), Color.White, isStatic: false, parent: blade.Transform));
        }
    }

    private static void SpinnerProp(GameObject go, CourseProp prop)
    {
        // A star of two crossed gems, glowing a little, turning about its own up axis. It floats out of reach beside the
        // way and glows like the energy gems the player runs through, so it has no collider.
        var star = SceneKit.Shape("Star", CourseMeshes.Gem, Vector3.Zero, new Vector3(1.2f, 1.8f, 0.4f), UiKit.Colors.Sun, isStatic: false, parent: go.Transform);
        star.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.35f, 0.25f, 0.05f);
        SceneKit.Shape("Cross", CourseMeshes.Gem, Vector3.Zero, new Vector3(1.8f, 1.2f, 0.4f), UiKit.Colors.Tangerine, isStatic: false, parent: star.Transform,
            rotation: MathX.FromEuler(0, 0, 90))
            .GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.3f, 0.15f, 0.02f);
        star.AddComponent<Spin>().speed = prop.Speed;
    }

    // ---- finish and scenery ----

    private static void FinishLine(Course course, GameObject root)
    {
        var box = course.Finish.Box;
        var finish = Zone<Finish>("Finish", box, root.Transform);
        finish.Day = course.Finish.Day;

        // An arch across the volume's wider side, standing on its floor, chequered on top: a volume deeper in z than
        // wide in x is crossed along x, so the arch is turned a quarter to span z and face the runner coming along x.
        bool alongX = box.Size.Z > box.Size.X;
        float span = alongX ? box.Size.Z : box.Size.X;
        var arch = new GameObject("Finish Arch");
        arch.Transform.SetParent(root.Transform, worldPositionStays: false);
        arch.Transform.Position = box.Center - new Vector3(0, box.Size.Y / 2, 0);
        if (alongX) arch.Transform.Rotation = MathX.Yaw(90f);
        float half = span / 2 + 0.3f, height = MathF.Max(3f, box.Size.Y + 0.5f);
        SceneKit.Solid("Post L", new Vector3(-half, height / 2, 0), new Vector3(0.4f, height, 0.4f), Pole, parent: arch.Transform);
        SceneKit.Solid("Post R", new Vector3(half, height / 2, 0), new Vector3(0.4f, height, 0.4f), Pole, parent: arch.Transform);
        int tiles = Math.Max(4, (int)MathF.Round(span / 0.6f));
        float w = (2 * half + 0.4f) / tiles;
        for (int i = 0; i < tiles; i++)
            for (int row = 0; row < 2; row++)
                SceneKit.Shape($"Tile {i},{row}", Mesh.Box, new Vector3(-half - 0.2f + w * (i + 0.5f), height + 0.2f + 0.4f * row, 0), new Vector3(w, 0.4f, 0.3f),
                    (i + row) % 2 == 0 ? Color.White : Color.FromHex("#1B2A49"), isStatic: true, parent: arch.Transform);
        // One collider for the chequered beam the tiles make.
        var beam = new GameObject("Beam");
        beam.Transform.SetParent(arch.Transform, worldPositionStays: false);
        beam.Transform.LocalPosition = new Vector3(0, height + 0.4f, 0);
        beam.AddComponent<BoxCollider>().Size = new Vector3(2 * half + 0.4f, 0.8f, 0.3f);
    }

    /// <summary>Clouds (passable) and far islands (solid) around the climb, in the colours of its stages.</summary>
    private static void Scenery(Course course, GameObject root)
    {
        var group = Group("Scenery", root);
        var lo = course.StartPosition;
        float top = course.Finish.Box.Center.Y;
        var centre = Vector3.Zero;
        foreach (var p in course.Platforms) centre += p.Top;
        centre /= course.Platforms.Count;
        var rng = new Random(7);
        // Clouds in rings around the course, thinning out with height, none above the night band.
        for (int i = 0; i < 18; i++)
        {
            float angle = i * 137.5f * MathX.Deg2Rad;
            float radius = 45f + 30f * (float)rng.NextDouble();
            float y = lo.Y - 14f + (top * 0.55f) * (float)rng.NextDouble();
            var at = new Vector3(centre.X + MathF.Sin(angle) * radius, y, centre.Z + MathF.Cos(angle) * radius);
            var size = new Vector3(8f + 6f * (float)rng.NextDouble(), 1.6f + (float)rng.NextDouble(), 5f + 3f * (float)rng.NextDouble());
            SceneKit.Shape($"Cloud {i}", CourseMeshes.Octagon, at, size, Cloud, isStatic: true, parent: group, rotation: MathX.Yaw(i * 40f));
            SceneKit.Shape($"Cloud {i} Puff", CourseMeshes.Octagon, at + new Vector3(size.X * 0.2f, size.Y * 0.6f, 0), size * 0.55f, Cloud, isStatic: true, parent: group, rotation: MathX.Yaw(i * 40f));
        }
        // Floating islands far out, each a grassy top over a hanging rock.
        for (int i = 0; i < 6; i++)
        {
            float angle = (i * 60f + 25f) * MathX.Deg2Rad;
            float radius = 95f + 25f * (float)rng.NextDouble();
            var stage = course.Stages[i % course.Stages.Count];
            float y = lo.Y - 10f + i * (top / 8f);
            var at = new Vector3(centre.X + MathF.Sin(angle) * radius, y, centre.Z + MathF.Cos(angle) * radius);
            float s = 10f + 8f * (float)rng.NextDouble();
            OctagonCollider(SceneKit.Shape($"Island {i}", CourseMeshes.Octagon, at, new Vector3(s, 1.5f, s), stage.Color, isStatic: true, parent: group), Vector3.One);
            var rock = SceneKit.Shape($"Island {i} Rock", CourseMeshes.Spike, at - new Vector3(0, 0.75f + s * 0.35f, 0), new Vector3(s * 0.9f, s * 0.7f, s * 0.9f),
                Color.Lerp(UiKit.Colors.Stone, Color.FromHex("#6B5B73"), 0.5f), isStatic: true, parent: group);
            SpikeCollider(rock);
        }
    }
}
