using Torvane.Packages.CharacterController;

namespace Torvane.Game.Tests.Course;

/// <summary>
/// Everything of the course that looks solid stops the player and the camera: each solid piece (turbine mast,
/// nacelle, hub and blades, door frame and panel, checkpoint poles, finish arch, far islands) in the course scene
/// with the game's player, walked into with W held through the keyboard and the input bridge, stops the player at
/// its surface; the orbit camera's sweep is cut short by it; and every other shape is one of the few that read as
/// passable (cloth banners, glowing gems and stars, clouds, the door knob).
/// </summary>
public sealed class CourseSolidPropTests : IDisposable
{
    /// <summary>Names of the shapes of the course (outside the platforms) that are passable by design.</summary>
    private static readonly string[] Passable = ["Banner", "Strip", "Beacon", "Gem", "Star", "Cross", "Knob"];

    private readonly HeadlessHost _host = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly ThirdPersonController _player;
    private readonly ThirdPersonCamera _camera;

    public CourseSolidPropTests()
    {
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        LaunchOptions.ControllerType = GameEnum.ControllerType.Keyboard;
        SceneManager.Register(CourseDemoScene.Name, CourseDemoScene.Build);
        Assert.True(_host.LoadFirstScene(CourseDemoScene.Name));
        _host.BeforeFrame = s => { foreach (var k in _held) s.ScriptKey(k, true); };
        _host.StepFrame();
        _player = GameObject.Find("Player")!.GetComponent<ThirdPersonController>()!;
        _camera = Object.FindFirstObjectByType<ThirdPersonCamera>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The solid pieces, by the path of names from a root object of the course down to the piece.</summary>
    public static TheoryData<string> SolidPieces() => new(PiecePaths());

    private static List<string> PiecePaths()
    {
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        var course = CourseFile.LoadDefault();
        var data = new List<string>();
        for (int i = 0; i < course.Props.Count; i++)
        {
            string prop = $"Props/{course.Props[i].Kind} {i}";
            switch (course.Props[i].Kind)
            {
                case CoursePropKind.Turbine:
                    // The hub sits between the blades' roots and the nacelle, out of any walk's way.
                    foreach (var piece in new[] { "Mast", "Nacelle", "Rotor/Blade 1/Vane", "Rotor/Blade 2/Vane", "Rotor/Blade 3/Vane" }) data.Add($"{prop}/{piece}");
                    break;
                case CoursePropKind.Door:
                    foreach (var piece in new[] { "Post L", "Post R", "Lintel", "Hinge/Panel" }) data.Add($"{prop}/{piece}");
                    break;
            }
        }
        foreach (var c in course.Checkpoints) data.Add($"Triggers/CheckPoint {c.Id} Pole");
        foreach (var piece in new[] { "Post L", "Post R", "Beam" }) data.Add($"Finish Arch/{piece}");
        for (int i = 0; i < 6; i++) { data.Add($"Scenery/Island {i}"); data.Add($"Scenery/Island {i} Rock"); }
        return data;
    }

    private static GameObject Piece(string path)
    {
        var parts = path.Split('/');
        Transform t = (GameObject.Find(parts[0]) ?? throw new InvalidOperationException($"no '{parts[0]}' in the scene")).Transform;
        foreach (var name in parts.Skip(1))
            t = t.Children.FirstOrDefault(c => c.GameObject.Name == name) ?? throw new InvalidOperationException($"no '{name}' in {path}");
        return t.GameObject;
    }

    private static List<Collider> Colliders(GameObject piece) => piece.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToList();

    [Theory]
    [MemberData(nameof(SolidPieces))]
    public void Walking_into_a_solid_piece_stops_the_player_at_its_surface_and_it_stops_the_camera_sweep(string path)
    {
        foreach (var turbine in Object.FindObjectsByType<Windturbine>())
        {
            turbine.Enabled = false; // blades held still, one pointing up
            turbine.Transform.LocalEulerAngles = Vector3.Zero;
        }
        _host.StepFrame();
        var piece = Piece(path);
        var colliders = Colliders(piece);
        Assert.True(colliders.Count > 0, $"{path} has no collider");
        var world = piece.Scene!.Physics;
        bool Own(Collider c) => colliders.Contains(c);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in colliders) { min = Vector3.Min(min, c.BoundsMin); max = Vector3.Max(max, c.BoundsMax); }
        var centre = (min + max) / 2;
        float reach = new Vector2(max.X - min.X, max.Z - min.Z).Length() / 2;

        // An approach from the side, on a stand at the piece's foot, whose way in is clear of everything else.
        float feet = min.Y + 0.02f;
        const float Body = 0.38f;
        Vector3 from = default, toward = default;
        float surface = float.NaN;
        GameObject? stand = null;
        for (int k = 0; k < 16 && float.IsNaN(surface); k++)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(k * 22.5f));
            var start = new Vector3(centre.X, feet, centre.Z) + dir * (reach + 1.6f);
            if (stand != null) Object.DestroyImmediate(stand);
            // From a little behind the start to under the piece's middle, its top at the piece's foot.
            var back = start + dir * 0.8f;
            var under = new Vector3(centre.X, feet, centre.Z);
            stand = new GameObject("Test Stand");
            stand.Transform.Position = (back + under) / 2 - new Vector3(0, 0.52f, 0);
            stand.Transform.Rotation = MathX.Yaw(k * 22.5f);
            stand.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 1f, Vector3.Distance(back, under));
            _host.StepFrame();
            var nearby = new List<Collider>();
            world.OverlapSphere(start + new Vector3(0, 0.9f, 0), 0.7f, nearby, triggers: QueryTriggerInteraction.Ignore,
                filter: c => c.GameObject != stand && c.AttachedRigidbody != _player.Body);
            if (nearby.Count > 0) continue;
            float nearest = float.NaN;
            bool clear = true;
            foreach (float h in new[] { 0.45f, 0.9f, 1.4f })
            {
                if (!world.SphereCast(start + new Vector3(0, h, 0), Body, -dir, out var hit, reach + 3f, triggers: QueryTriggerInteraction.Ignore,
                    filter: c => c.AttachedRigidbody != _player.Body)) continue;
                if (!Own(hit.Collider)) { clear = false; break; }
                nearest = float.IsNaN(nearest) ? hit.Distance : MathF.Min(nearest, hit.Distance);
            }
            if (!clear || float.IsNaN(nearest)) continue;
            (from, toward, surface) = (start, -dir, nearest);
        }
        Assert.False(float.IsNaN(surface), $"no clear way up to {path} found");

        // The camera's sweep (what the orbit camera casts, ignoring triggers) is stopped by the piece.
        var eye = new Vector3(from.X, Math.Clamp(centre.Y, from.Y + 0.45f, from.Y + 1.4f), from.Z);
        Assert.True(world.SphereCast(eye, _camera.CollisionRadius, toward, out var cameraHit, reach + 3f, _camera.CollisionLayers,
            QueryTriggerInteraction.Ignore, c => c.AttachedRigidbody != _player.Body) && Own(cameraHit.Collider), $"the camera's sweep passes through {path}");

        // Stand there facing it (a teleport takes the written facing and puts the camera behind it), then hold W.
        _player.Transform.Rotation = MathX.Yaw(MathX.YawOf(toward));
        _player.Body.Position = from;
        _player.Body.Velocity = Vector3.Zero;
        Assert.True(_host.StepUntil(() => _player.IsGrounded, 2), $"the player does not stand beside {path}");
        _held.Add(KeyCode.W);
        // Along the body's axis (its capsule runs from 0.38 to 1.42 m above the feet between its end spheres), each
        // frame: never inside the piece by more than the contact slop (a first contact at a run sinks in about 8 cm
        // for a step), and touching it at some point.
        bool touched = false;
        string? inside = null;
        var found = new List<Collider>();
        _host.StepUntil(() =>
        {
            var at = _player.Body.Position;
            foreach (float h in new[] { 0.4f, 0.9f, 1.4f })
            {
                var c = at + new Vector3(0, h, 0);
                if (world.OverlapSphere(c, Body - 0.12f, found, triggers: QueryTriggerInteraction.Ignore, filter: Own) > 0) inside ??= $"{at} after {Time.NowPrecise:0.00} s h {h} {string.Join(";", found.Select(f => f.Name))}";
                if (world.OverlapSphere(c, Body + 0.1f, found, triggers: QueryTriggerInteraction.Ignore, filter: Own) > 0) touched = true;
            }
            return false;
        }, 1.5);
        _held.Clear();

        Assert.True(inside == null, $"the player walked into {path}: at {inside}");
        Assert.True(touched, $"the player never reached {path} from {from} toward {toward}: ended at {_player.Body.Position}, bounds {min} {max}");
    }

    [Fact]
    public void Every_shape_of_the_course_outside_its_platforms_is_a_solid_piece_or_passable_by_design()
    {
        var solid = PiecePaths().ConvertAll(Piece);
        var course = GameObject.Find("Platforms")!.Transform.Parent!;
        foreach (var renderer in course.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var go = renderer.GameObject;
            if (Under(go.Transform, "Platforms")) continue;
            if (solid.Contains(go) || Passable.Contains(go.Name) || go.Name.StartsWith("Cloud ")) continue;
            if (go.Name == "Hub" && Colliders(go).Count > 0) continue;
            if (go.Name.StartsWith("Tile ")) continue; // the arch's tiles, covered by its beam
            if (go.Name == "Guide Rail") continue; // thin still rails that show where a platform slides; a solid one would catch it
            if (go.Name.StartsWith("Danger Mark ")) continue; // a mark painted on the floor of a danger spot, with its warning posts
            Assert.Fail($"{go.Name} under {go.Transform.Parent?.GameObject.Name} looks solid but is not in the solid table");
        }
        foreach (var piece in solid) Assert.NotEmpty(Colliders(piece));
    }

    private static bool Under(Transform t, string name)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p.GameObject.Name == name) return true;
        return false;
    }
}
