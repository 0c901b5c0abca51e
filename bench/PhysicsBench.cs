using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Torvane.Engine;
using Torvane.Packages.CharacterController;

namespace Torvane.Bench;

/// <summary>
/// First the real course (<see cref="CoursePhysics"/>), then a synthetic one: 500 static boxes, 10 kinematic platforms sliding back and forth, 40 triggers and one
/// character running a circle on open ground that takes it through every trigger. Our step (transform sync, kinematic drive, the character's motion, the world step,
/// transform write-back, trigger queries and hooks) against a bare Jitter2 world of the same bodies stepped in the
/// same run, interleaved so both see the same machine state. Then the garbage of new pairs: a ball landing on a box
/// again and again, and another crossing a trigger to and fro.
/// </summary>
public static class PhysicsBench
{
    private const int StaticBoxes = 500, Platforms = 10, Triggers = 40;
    private const float Dt = 1f / 50f;

    public static void Run()
    {
        // The headline: the real course against a bare Jitter2 world of its bodies.
        CoursePhysics.Run();
        Course();
        Contacts();
    }

    private static void Course()
    {
        using var host = new HeadlessHost();
        var world = BuildCourse();
        var raw = new RawCourse();

        // Long enough for the runtime to recompile the hot paths optimised (tiered compilation waits for a quiet moment).
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 1000; i++) { OurStep(world); raw.Step(); }
            Thread.Sleep(250);
        }

        const int steps = 3000;
        var ours = new double[steps];
        var bare = new double[steps];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            OurStep(world);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            ours[i] = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            raw.Step();
            sw.Stop();
            bare[i] = sw.Elapsed.TotalMilliseconds;
        }
        raw.Dispose();

        Array.Sort(ours);
        Array.Sort(bare);
        double median = ours[steps / 2], p99 = ours[(int)(steps * 0.99)], rawMedian = bare[steps / 2];
        Print("physics_step_ms", median, "ms");
        Print("physics_step_ms_p99", p99, "ms");
        Print("physics_raw_step_ms", rawMedian, "ms");
        Print("physics_raw_step_ms_p99", bare[(int)(steps * 0.99)], "ms");
        Print("physics_overhead_ratio", median / rawMedian, "x");
        Print("physics_alloc_bytes_per_step", (double)allocated / steps, "B");
        int entries = 0;
        foreach (var t in Torvane.Engine.Object.FindObjectsByType<TriggerCount>()) entries += t.Entries;
        Print("physics_bodies", world.BodyCount, "");
        Print("physics_trigger_entries", entries, "");
    }

    // ---- new contacts: a ball landing on a box again and again, another crossing a trigger to and fro ----

    /// <summary>Steps of one landing cycle: the ball is put back 0.6 m above the box at its start, lands, rests and is put back.</summary>
    private const int LandEvery = 40;

    /// <summary>Steps one way through the trigger at 4 m/s: 4.8 m, from clear of it on one side to clear on the other.</summary>
    private const int CrossEvery = 60;

    /// <summary>
    /// Managed bytes the step allocates per new pair, with the first cycles (lists and tables sizing themselves) left
    /// out: the landings' steps divided by the collision enters, the crossings' by the trigger enters. Every step of
    /// the cycle counts, so the figure also holds whatever the exits and stays cost.
    /// </summary>
    private static void Contacts()
    {
        using var host = new HeadlessHost();
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, -0.5f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var lander = new GameObject("Lander");
        lander.AddComponent<SphereCollider>().Radius = 0.3f;
        var landerBody = lander.AddComponent<Rigidbody>();
        var landings = lander.AddComponent<PairCount>();

        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(20, 1, 0);
        var gateBox = gate.AddComponent<BoxCollider>();
        gateBox.Size = new Vector3(2, 2, 2);
        gateBox.IsTrigger = true;
        var crosser = new GameObject("Crosser");
        crosser.AddComponent<SphereCollider>().Radius = 0.3f;
        var crosserBody = crosser.AddComponent<Rigidbody>();
        crosserBody.UseGravity = false;
        var crossings = crosser.AddComponent<PairCount>();
        Runtime.RunStarts(false);
        var world = SceneManager.ActiveScene!.Physics;

        const int warmupCycles = 20, cycles = 200;
        long landBytes = 0, crossBytes = 0;
        int landEnters = 0, crossEnters = 0;
        for (int cycle = 0; cycle < warmupCycles + cycles; cycle++)
        {
            bool measured = cycle >= warmupCycles;
            landerBody.Position = new Vector3(0, 0.9f, 0);
            landerBody.Velocity = Vector3.Zero;
            int before = landings.CollisionEnters;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < LandEvery; i++) OurStep(world);
            if (measured) { landBytes += GC.GetAllocatedBytesForCurrentThread() - bytes; landEnters += landings.CollisionEnters - before; }

            bool right = cycle % 2 == 0;
            crosserBody.Position = new Vector3(right ? 17.6f : 22.4f, 1, 0);
            crosserBody.Velocity = new Vector3(right ? 4 : -4, 0, 0);
            before = crossings.TriggerEnters;
            bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < CrossEvery; i++) OurStep(world);
            if (measured) { crossBytes += GC.GetAllocatedBytesForCurrentThread() - bytes; crossEnters += crossings.TriggerEnters - before; }
        }
        Print("physics_contact_enters", landEnters, $"of {cycles} landings");
        Print("physics_alloc_bytes_per_contact", (double)landBytes / Math.Max(1, landEnters), "B");
        Print("physics_trigger_crossings", crossEnters, $"of {cycles} crossings");
        Print("physics_alloc_bytes_per_trigger_pair", (double)crossBytes / Math.Max(1, crossEnters), "B");
    }

    private sealed class PairCount : Behaviour
    {
        public int CollisionEnters, TriggerEnters;
        protected internal override void OnCollisionEnter(Collision collision) => CollisionEnters++;
        protected internal override void OnTriggerEnter(Collider other) => TriggerEnters++;
    }

    /// <summary>One fixed step as the host runs it: the FixedUpdates, then the world.</summary>
    private static void OurStep(PhysicsWorld world)
    {
        Time.InFixedStep = true;
        Time.Delta = Dt;
        Runtime.RunFixedUpdates(false);
        world.Step(Dt);
        Time.InFixedStep = false;
        Time.NowPrecise += Dt;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.####} {unit}").TrimEnd());

    // ---- the course, through the engine ----

    /// <summary>Box i of the static course: a grid of 1 to 3 m blocks, some stacked.</summary>
    private static (Vector3 Center, Vector3 Size) StaticBox(int i)
    {
        int gx = i % 25, gz = i / 25;
        float h = 0.5f + (i * 7 % 5) * 0.5f;
        return (new Vector3(gx * 4f - 48f, h / 2 + (i % 3 == 0 ? 1.5f : 0f), gz * 4f - 38f), new Vector3(1 + i % 3, h, 1 + (i / 3) % 3));
    }

    private static Vector3 PlatformStart(int i) => new(-30f + i * 6f, 1.5f, 30f);
    private static Vector3 PlatformAt(int i, float t) => PlatformStart(i) + new Vector3(0, 0, 3f * MathF.Sin(t * 0.8f + i));

    // The character's run: 5.5 m/s turning at 0.3 rad/s, a circle of 18.3 m round (0, 0, 75), clear of the blocks.
    private const float RunSpeed = 5.5f, TurnRate = 0.3f;
    private static readonly Vector3 RunCenter = new(0, 0, 75);
    private static float RunRadius => RunSpeed / TurnRate;
    private static Vector3 RunStart => RunCenter - new Vector3(RunRadius, 0, 0);
    private static Vector3 RunVelocity(float t) => new(RunSpeed * MathF.Sin(t * TurnRate), 0, RunSpeed * MathF.Cos(t * TurnRate));

    /// <summary>Trigger i stands on the circle the character runs.</summary>
    private static Vector3 TriggerCenter(int i)
    {
        float a = 2f * MathF.PI * i / Triggers;
        return RunCenter + new Vector3(-RunRadius * MathF.Cos(a), 1f, RunRadius * MathF.Sin(a));
    }

    private static PhysicsWorld BuildCourse()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < StaticBoxes - 1; i++)
        {
            var (c, s) = StaticBox(i);
            var go = new GameObject("Block");
            go.Transform.Position = c;
            go.AddComponent<BoxCollider>().Size = s;
        }
        for (int i = 0; i < Platforms; i++)
        {
            var go = new GameObject("Platform");
            go.Transform.Position = PlatformStart(i);
            go.AddComponent<BoxCollider>().Size = new Vector3(3, 0.4f, 3);
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            go.AddComponent<Slider>().Index = i;
        }
        for (int i = 0; i < Triggers; i++)
        {
            var go = new GameObject("Trigger");
            go.Transform.Position = TriggerCenter(i);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 2, 3);
            box.IsTrigger = true;
            go.AddComponent<TriggerCount>();
        }
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = RunStart;
        var controller = player.AddComponent<ThirdPersonController>();
        controller.CreateBlobShadow = false;
        controller.InputStage = new NoInput();
        player.AddComponent<Circles>();
        // Let everything wake and start.
        var scene = SceneManager.ActiveScene!;
        Runtime.RunStarts(false);
        return scene.Physics;
    }

    /// <summary>Moves a platform back and forth by MovePosition each fixed step.</summary>
    private sealed class Slider : Behaviour
    {
        public int Index;
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.MovePosition(PlatformAt(Index, Time.Now));
    }

    private sealed class TriggerCount : Behaviour
    {
        public int Entries;
        protected internal override void OnTriggerEnter(Collider other) => Entries++;
    }

    /// <summary>Runs the character in a wide circle through the trigger rows; the bench runs no Update, so it steers each fixed step.</summary>
    private sealed class Circles : Behaviour
    {
        protected internal override void FixedUpdate()
        {
            // The controller reads input relative to the view; with none, +x of the input is the world's −x.
            var v = RunVelocity(Time.Now) / RunSpeed;
            GetComponent<ThirdPersonController>()!.MoveInput = new Vector3(-v.X, 0, v.Z);
        }
    }

    private sealed class NoInput : ICharacterInput
    {
        public void MoveInput() { }
        public void CameraInput() { }
        public void JumpInput() { }
    }

    // ---- the same bodies in a bare Jitter2 world ----

    private sealed class RawCourse : IDisposable
    {
        private readonly World _world = new() { SubstepCount = 1, SolverIterations = (6, 4), SolveMode = SolveMode.Deterministic };
        private readonly RigidBody[] _platforms = new RigidBody[Platforms];
        private readonly RigidBody _character;
        private float _t;

        public RawCourse()
        {
            _world.BroadPhaseFilter = new NoTriggers();
            Static(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), null);
            for (int i = 0; i < StaticBoxes - 1; i++) { var (c, s) = StaticBox(i); Static(c, s, null); }
            for (int i = 0; i < Triggers; i++) Static(TriggerCenter(i), new Vector3(3, 2, 3), NoTriggers.Marker);
            for (int i = 0; i < Platforms; i++)
            {
                var b = _world.CreateRigidBody();
                b.Position = PlatformStart(i);
                b.AddShape(new BoxShape(3, 0.4f, 3));
                b.MotionType = MotionType.Kinematic;
                _platforms[i] = b;
            }
            _character = _world.CreateRigidBody();
            _character.Position = RunStart + new Vector3(0, 0.9f, 0);
            _character.AddShape(new CapsuleShape(0.38f, 1.04f));
            _character.AllowedMotion = MotionAxes.Linear;
            _character.Damping = (0, 0);
            _character.DeactivationTime = TimeSpan.FromDays(36500);
            _character.AffectedByGravity = false;
        }

        private void Static(Vector3 c, Vector3 s, object? tag)
        {
            var b = _world.CreateRigidBody();
            b.Position = c;
            b.AddShape(new BoxShape(s.X, s.Y, s.Z), MassInertiaUpdateMode.Preserve);
            b.MotionType = MotionType.Static;
            b.Tag = tag;
        }

        public void Step()
        {
            _t += Dt;
            for (int i = 0; i < Platforms; i++)
            {
                JVector target = PlatformAt(i, _t);
                _platforms[i].Velocity = (target - _platforms[i].Position) * (1f / Dt);
            }
            _character.Velocity = RunVelocity(_t);
            _world.Step(Dt, multiThread: false);
        }

        public void Dispose() => _world.Dispose();

        private sealed class NoTriggers : IBroadPhaseFilter
        {
            public static readonly object Marker = new();
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
                !(a is RigidBodyShape sa && ReferenceEquals(sa.RigidBody?.Tag, Marker)) && !(b is RigidBodyShape sb && ReferenceEquals(sb.RigidBody?.Tag, Marker));
        }
    }
}
