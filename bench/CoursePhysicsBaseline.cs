using System.Numerics;
using System.Text.Json;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Bench;

/// <summary>
/// The course's bodies in a bare Jitter2 world, read from the course file by this code alone (no engine, no game
/// code): platforms (an octagon is two boxes, one turned 45 degrees), checkpoint poles, props, the finish arch, the far
/// islands and every trigger volume, the moving platforms on kinematic bodies and the player's capsule. Each step it
/// does what the game's step asks of the library: kinematic platforms driven by velocity along their swings and
/// turns, turbine rotors set to their new pose, the capsule running to and fro on the start island, then one world
/// step with the same settings. Trigger volumes are static bodies that a filter keeps out of every pair.
/// With lean rotor moves the rotor parts are set the way the game's physics layer sets its turning static bodies:
/// the rotation written into the body's data and the position through its setter, so the library moves each part in
/// its tree once instead of twice, and a sphere turned about its own centre with nothing touching it not at all.
/// </summary>
public sealed class CoursePhysicsBaseline : IDisposable
{
    /// <summary>What a body is, to compare the baseline's inventory with the game's.</summary>
    public enum Kind { Static, Trigger, Kinematic, Dynamic }

    /// <summary>One shape's world box (metres) and the kind of body it is on.</summary>
    public readonly record struct ShapeBox(Kind Kind, Vector3 Min, Vector3 Max);

    /// <summary>The fixed step in seconds, the game's.</summary>
    public const float Dt = 1f / 50f;

    /// <summary>Half the octagon's width across its flats, for a unit octagon (the game's mesh).</summary>
    private static readonly float Apothem = 0.5f * MathF.Cos(22.5f * MathF.PI / 180f);

    private readonly World _world = new() { SubstepCount = 1, SolverIterations = (6, 4), SolveMode = SolveMode.Deterministic };
    private readonly List<Mover> _movers = new();
    private readonly List<Rotor> _rotors = new();
    private readonly List<(RigidBody Body, Kind Kind)> _bodies = new();
    private RigidBody _capsule = null!;
    private Vector3 _start, _facing;
    private bool _out = true;
    private float _t;
    private readonly bool _leanRotorMoves;

    private sealed class Mover
    {
        public RigidBody Body = null!;
        public Vector3 Origin, Travel;
        public float Period, DegreesPerSecond;
    }

    /// <summary>A turbine rotor: static shapes (hub and vanes) turned about the rotor's z axis each step.</summary>
    private sealed class Rotor
    {
        public Pose At;
        public float DegreesPerSecond;
        public readonly List<(RigidBody Body, Pose Local)> Parts = new();
    }

    /// <summary>A position, rotation and scale, composed like a transform hierarchy (parent first).</summary>
    private readonly record struct Pose(Vector3 P, Quaternion R, Vector3 S)
    {
        public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
        public Pose Child(Vector3 p, Quaternion? r = null, Vector3? s = null) =>
            new(P + Vector3.Transform(p * S, R), Quaternion.Normalize(R * (r ?? Quaternion.Identity)), S * (s ?? Vector3.One));
    }

    /// <param name="courseJson">The course file's text.</param>
    /// <param name="copies">How many copies of the course to build, each <paramref name="spacing"/> metres further along x.</param>
    /// <param name="leanRotorMoves">Whether rotor parts are moved in the library's tree once a step (see the class remarks) rather than through both setters.</param>
    public CoursePhysicsBaseline(string courseJson, int copies = 1, float spacing = 0f, bool leanRotorMoves = false)
    {
        _leanRotorMoves = leanRotorMoves;
        _world.BroadPhaseFilter = new NoTriggers();
        using var doc = JsonDocument.Parse(courseJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        for (int i = 0; i < copies; i++) Build(doc.RootElement, new Vector3(i * spacing, 0, 0));
        var start = doc.RootElement.GetProperty("start");
        _start = Vec(start.GetProperty("position"));
        _facing = Vector3.Transform(Vector3.UnitZ, Yaw(Num(start, "yaw", 0)));
        _capsule = _world.CreateRigidBody();
        _capsule.Position = _start + new Vector3(0, 0.9f, 0);
        _capsule.AddShape(new CapsuleShape(0.38f, 1.8f - 2 * 0.38f));
        _capsule.AllowedMotion = MotionAxes.Linear;
        _capsule.Damping = (0, 0);
        _capsule.DeactivationTime = TimeSpan.FromDays(36500);
        _capsule.SetMassInertia(70f);
        _bodies.Add((_capsule, Kind.Dynamic));
    }

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Every shape's world box with its body's kind.</summary>
    public List<ShapeBox> Inventory()
    {
        var list = new List<ShapeBox>();
        foreach (var (body, kind) in _bodies)
            foreach (var s in body.Shapes) list.Add(new ShapeBox(kind, s.WorldBoundingBox.Min, s.WorldBoundingBox.Max));
        return list;
    }

    /// <summary>One step: platforms and rotors move, the capsule runs, the world steps.</summary>
    public void Step()
    {
        _t += Dt;
        foreach (var m in _movers)
        {
            if (m.Period > 0)
            {
                float swing = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * _t / m.Period);
                JVector target = m.Origin + m.Travel * swing;
                m.Body.Velocity = (target - m.Body.Position) * (1f / Dt);
            }
            else m.Body.AngularVelocity = new JVector(0, m.DegreesPerSecond * MathF.PI / 180f, 0);
        }
        foreach (var r in _rotors)
        {
            var turned = r.At with { R = Quaternion.Normalize(r.At.R * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.DegreesPerSecond * _t * MathF.PI / 180f)) };
            foreach (var (body, local) in r.Parts)
            {
                var at = turned.Child(local.P, local.R, local.S);
                if (!_leanRotorMoves)
                {
                    body.Position = at.P;
                    body.Orientation = at.R;
                    continue;
                }
                body.Data.Orientation = at.R;
                // The hub is a sphere at the rotor's centre: turned, it fills the same space.
                bool turnsInPlace = local.P == Vector3.Zero && body.Shapes.Count == 1 && body.Shapes[0] is SphereShape;
                if (!turnsInPlace || body.Contacts.Count > 0) body.Position = at.P;
            }
        }
        // To and fro along the start's facing, 3.5 m out and back, at a run.
        Vector3 p = _capsule.Position;
        float along = Vector3.Dot(p - _start, _facing);
        if (_out && along > 3.5f) _out = false;
        else if (!_out && along < 0) _out = true;
        var run = _facing * (_out ? 5.5f : -5.5f);
        _capsule.Velocity = new JVector(run.X, _capsule.Velocity.Y, run.Z);
        _world.Step(Dt, multiThread: false);
    }

    public void Dispose() => _world.Dispose();

    // ---- reading the course ----

    private void Build(JsonElement root, Vector3 offset)
    {
        var platforms = root.GetProperty("platforms");
        var centre = Vector3.Zero;
        foreach (var p in platforms.EnumerateArray()) centre += Vec(p.GetProperty("top")) + offset;
        centre /= platforms.GetArrayLength();
        foreach (var p in platforms.EnumerateArray()) Platform(p, offset);

        foreach (var c in Items(root, "checkpoints"))
        {
            var (center, size) = Box(c, offset);
            StaticBox(Kind.Trigger, new Pose(center, Quaternion.Identity, size));
            var rotation = Yaw(Num(c, "yaw", 0));
            var foot = Vec(c.GetProperty("point")) + offset + Vector3.Transform(-Vector3.UnitX, rotation) * 1.4f;
            StaticBox(Kind.Static, new Pose(foot + new Vector3(0, 1.5f, 0), Quaternion.Identity, new Vector3(0.12f, 3f, 0.12f)));
        }
        foreach (var list in new[] { "deathAreas", "dangerPoints", "adZones", "skyZones", "hints" })
            foreach (var z in Items(root, list))
            {
                var (center, size) = Box(z, offset);
                StaticBox(Kind.Trigger, new Pose(center, Quaternion.Identity, size));
            }
        foreach (var g in Items(root, "pickups"))
            StaticBox(Kind.Trigger, new Pose(Vec(g.GetProperty("position")) + offset, Quaternion.Identity, new Vector3(1.3f)));
        foreach (var prop in Items(root, "props")) Prop(prop, offset);
        Finish(root.GetProperty("finish"), offset);
        Islands(root, offset, centre);
    }

    private void Platform(JsonElement e, Vector3 offset)
    {
        var size = Vec(e.GetProperty("size"));
        var at = new Pose(Vec(e.GetProperty("top")) + offset - new Vector3(0, size.Y / 2, 0), Yaw(Num(e, "yaw", 0)), Vector3.One);
        bool round = e.TryGetProperty("shape", out var shape) && shape.GetString() == "round";
        var parts = new List<(Pose Local, Vector3 Size)>();
        if (round)
        {
            float k = Apothem * 2f;
            var flat = new Vector3(size.X * k, size.Y, size.Z * k);
            parts.Add((Pose.Identity, flat));
            parts.Add((Pose.Identity with { R = Yaw(45f) }, flat));
        }
        else parts.Add((Pose.Identity, size));

        if (!e.TryGetProperty("motion", out var motion))
        {
            foreach (var (local, s) in parts) StaticBox(Kind.Static, at.Child(local.P, local.R, s));
            return;
        }
        string kind = motion.GetProperty("kind").GetString()!;
        if (kind == "turntable")
        {
            float r = MathF.Min(size.X, size.Z) * 0.3f;
            parts.Add((Pose.Identity with { P = new Vector3(r, size.Y / 2 + 0.45f, 0) }, new Vector3(0.4f, 0.9f, 0.4f)));
            parts.Add((Pose.Identity with { P = new Vector3(-r, size.Y / 2 + 0.45f, 0) }, new Vector3(0.4f, 0.9f, 0.4f)));
        }
        var body = _world.CreateRigidBody();
        body.Position = at.P;
        body.Orientation = at.R;
        foreach (var (local, s) in parts)
        {
            RigidBodyShape box = new BoxShape(s.X, s.Y, s.Z);
            if (local.P != Vector3.Zero || local.R != Quaternion.Identity)
                box = new TransformedShape(box, local.P, JMatrix.CreateFromQuaternion(local.R));
            body.AddShape(box);
        }
        body.MotionType = MotionType.Kinematic;
        _bodies.Add((body, Kind.Kinematic));
        var mover = new Mover { Body = body, Origin = at.P };
        switch (kind)
        {
            case "slide": mover.Travel = Vec(motion.GetProperty("travel")); mover.Period = motion.GetProperty("period").GetSingle(); break;
            case "spin": mover.DegreesPerSecond = motion.GetProperty("speed").GetSingle(); break;
            default: mover.DegreesPerSecond = motion.GetProperty("speed").GetSingle() * 60f; break; // degrees per frame at 60 frames a second
        }
        _movers.Add(mover);
    }

    private void Prop(JsonElement e, Vector3 offset)
    {
        string kind = e.GetProperty("kind").GetString()!;
        float scale = Num(e, "scale", 1f);
        var at = new Pose(Vec(e.GetProperty("position")) + offset, Yaw(Num(e, "yaw", 0)), new Vector3(scale));
        if (kind == "door")
        {
            StaticBox(Kind.Static, at.Child(new Vector3(-0.95f, 1.2f, 0), null, new Vector3(0.3f, 2.4f, 0.3f)));
            StaticBox(Kind.Static, at.Child(new Vector3(0.95f, 1.2f, 0), null, new Vector3(0.3f, 2.4f, 0.3f)));
            StaticBox(Kind.Static, at.Child(new Vector3(0, 2.55f, 0), null, new Vector3(2.2f, 0.3f, 0.3f)));
            var hinge = at.Child(new Vector3(-0.8f, 0, 0));
            StaticBox(Kind.Trigger, hinge.Child(new Vector3(0, 1, 0), null, new Vector3(4, 2, 4)));
            StaticBox(Kind.Static, hinge.Child(new Vector3(0.8f, 1.1f, 0), null, new Vector3(1.6f, 2.2f, 0.1f)));
        }
        else if (kind == "turbine")
        {
            var mast = at.Child(new Vector3(0, 4, 0), null, new Vector3(0.6f, 8f, 0.6f));
            float k = Apothem * 2f;
            StaticBox(Kind.Static, mast.Child(Vector3.Zero, null, new Vector3(k, 1, k)));
            StaticBox(Kind.Static, mast.Child(Vector3.Zero, Yaw(45f), new Vector3(k, 1, k)));
            StaticBox(Kind.Static, at.Child(new Vector3(0, 8.2f, 0.2f), null, new Vector3(0.9f, 0.9f, 2f)));
            var rotor = new Rotor { At = at.Child(new Vector3(0, 8.2f, -0.9f)), DegreesPerSecond = Num(e, "speed", 80f) };
            var hubLocal = new Pose(Vector3.Zero, Quaternion.Identity, new Vector3(0.7f));
            var hub = Body(Kind.Static, rotor.At.Child(hubLocal.P, hubLocal.R, hubLocal.S), new SphereShape(0.36f * 0.7f * scale));
            rotor.Parts.Add((hub, hubLocal));
            for (int i = 0; i < 3; i++)
            {
                var blade = Pose.Identity.Child(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 120f * i * MathF.PI / 180f));
                var vane = blade.Child(new Vector3(0, 2.2f, 0), null, new Vector3(0.4f, 3.8f, 0.06f));
                var world = rotor.At.Child(vane.P, vane.R, vane.S);
                rotor.Parts.Add((Body(Kind.Static, world, new BoxShape(world.S.X, world.S.Y, world.S.Z)), vane));
            }
            _rotors.Add(rotor);
        }
        // A spinner has no collider.
    }

    private void Finish(JsonElement e, Vector3 offset)
    {
        var (center, size) = Box(e, offset);
        StaticBox(Kind.Trigger, new Pose(center, Quaternion.Identity, size));
        bool alongX = size.Z > size.X;
        float span = alongX ? size.Z : size.X;
        var arch = new Pose(center - new Vector3(0, size.Y / 2, 0), alongX ? Yaw(90f) : Quaternion.Identity, Vector3.One);
        float half = span / 2 + 0.3f, height = MathF.Max(3f, size.Y + 0.5f);
        StaticBox(Kind.Static, arch.Child(new Vector3(-half, height / 2, 0), null, new Vector3(0.4f, height, 0.4f)));
        StaticBox(Kind.Static, arch.Child(new Vector3(half, height / 2, 0), null, new Vector3(0.4f, height, 0.4f)));
        StaticBox(Kind.Static, arch.Child(new Vector3(0, height + 0.4f, 0), null, new Vector3(2 * half + 0.4f, 0.8f, 0.3f)));
    }

    /// <summary>The far islands: the same seeded draws as the course's scenery (clouds first, which have no collider).</summary>
    private void Islands(JsonElement root, Vector3 offset, Vector3 centre)
    {
        var lo = Vec(root.GetProperty("start").GetProperty("position")) + offset;
        var (finishCenter, _) = Box(root.GetProperty("finish"), offset);
        float top = finishCenter.Y;
        var rng = new Random(7);
        for (int i = 0; i < 18 * 5; i++) rng.NextDouble();
        float k = Apothem * 2f;
        for (int i = 0; i < 6; i++)
        {
            float angle = (i * 60f + 25f) * MathF.PI / 180f;
            float radius = 95f + 25f * (float)rng.NextDouble();
            float y = lo.Y - 10f + i * (top / 8f);
            var at = new Vector3(centre.X + MathF.Sin(angle) * radius, y, centre.Z + MathF.Cos(angle) * radius);
            float s = 10f + 8f * (float)rng.NextDouble();
            var island = new Pose(at, Quaternion.Identity, new Vector3(s, 1.5f, s));
            StaticBox(Kind.Static, island.Child(Vector3.Zero, null, new Vector3(k, 1, k)));
            StaticBox(Kind.Static, island.Child(Vector3.Zero, Yaw(45f), new Vector3(k, 1, k)));
            var rock = new Pose(at - new Vector3(0, 0.75f + s * 0.35f, 0), Quaternion.Identity, new Vector3(s * 0.9f, s * 0.7f, s * 0.9f));
            for (int tier = 0; tier < 2; tier++)
            {
                float bottom = 0.5f - (tier + 1) / 3f;
                float w = (bottom + 0.5f) * k;
                StaticBox(Kind.Static, rock.Child(new Vector3(0, bottom + 1f / 6f, 0), null, new Vector3(w, 1f / 3f, w)));
            }
        }
    }

    /// <summary>A box body the size of the pose's scale.</summary>
    private void StaticBox(Kind kind, Pose at) => Body(kind, at, new BoxShape(at.S.X, at.S.Y, at.S.Z));

    private RigidBody Body(Kind kind, Pose at, RigidBodyShape shape)
    {
        var b = _world.CreateRigidBody();
        b.Position = at.P;
        b.Orientation = at.R;
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        if (kind == Kind.Trigger) b.Tag = NoTriggers.Marker;
        _bodies.Add((b, kind));
        return b;
    }

    private static IEnumerable<JsonElement> Items(JsonElement root, string name) =>
        root.TryGetProperty(name, out var list) ? list.EnumerateArray() : Enumerable.Empty<JsonElement>();

    private static (Vector3 Center, Vector3 Size) Box(JsonElement e, Vector3 offset) => (Vec(e.GetProperty("center")) + offset, Vec(e.GetProperty("size")));

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    private static float Num(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>Keeps trigger volumes out of every pair.</summary>
    private sealed class NoTriggers : IBroadPhaseFilter
    {
        public static readonly object Marker = new();
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && ReferenceEquals(sa.RigidBody?.Tag, Marker)) && !(b is RigidBodyShape sb && ReferenceEquals(sb.RigidBody?.Tag, Marker));
    }
}
