using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// The physics of one scene: a Jitter2 world stepped on the main thread at the fixed rate in deterministic mode,
/// the bodies of the scene's live colliders and rigidbodies, triggers, contact events and queries. Each fixed step:
/// static colliders and triggers follow their transforms, kinematic bodies are driven towards theirs by velocity,
/// wheels push their bodies, the world steps, dynamic bodies write their transforms, then trigger and collision
/// hooks run. Created with the scene on first use and disposed with it.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body asked to move farther than this in one step (metres) is teleported rather than driven, so nothing is flung.</summary>
    public const float KinematicTeleportDistance = 2f;

    private readonly World _world;
    private readonly List<PhysicsBody> _statics = new(), _triggers = new(), _moving = new();
    private readonly SlotList<Collider> _registered = new(64);
    private readonly List<Collider> _rebuild = new();

    /// <summary>
    /// Static and trigger bodies whose transforms changed since they were last brought to them, in the order they
    /// changed (each at most once, see <see cref="PhysicsBody.Queued"/>): a step looks at these and no others, so a
    /// course of hundreds of still statics costs nothing per step.
    /// </summary>
    private readonly List<PhysicsBody> _movedStatics = new(), _movedTriggers = new();

    /// <summary>Static and trigger bodies looked at since the world began because their transforms changed (read by tests).</summary>
    internal long PosesChecked { get; private set; }
    private readonly ContactTracker _contacts = new();
    private readonly TriggerTracker _triggerTracker;
    private readonly StepPhase _phase = new();
    // The clock of the engine world this one was made in: read per interpolated body per frame.
    private readonly Clock _clock = EngineWorld.Current.Clock;
    private bool _disposed;

    public Scene Scene { get; }

    /// <summary>Gravity of this world in metres per second squared (world space).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set { PhysicsChecks.Finite(value, nameof(Gravity)); _world.Gravity = value; }
    }

    /// <summary>
    /// Raised each fixed step with the step's length in seconds, after every FixedUpdate and after kinematic bodies
    /// have taken their velocities for the step, just before the simulation advances: the place for code that sets a
    /// body's velocity from what it stands on (a character riding a platform sees the platform's motion of this very step).
    /// </summary>
    public event Action<float> BeforeSimulate
    {
        add { ArgumentNullException.ThrowIfNull(value); _beforeSimulate = [.. _beforeSimulate, value]; }
        remove { int i = Array.IndexOf(_beforeSimulate, value); if (i >= 0) _beforeSimulate = [.. _beforeSimulate[..i], .. _beforeSimulate[(i + 1)..]]; }
    }

    // Copied on change, so a handler may subscribe or leave while the list is being run.
    private Action<float>[] _beforeSimulate = Array.Empty<Action<float>>();

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Stopwatch ticks the last <see cref="Step"/> took from start to end, hooks included (read by the benchmarks).</summary>
    internal long LastStepTicks { get; private set; }

    /// <summary>Bodies in the world: static colliders, triggers and rigidbodies.</summary>
    public int BodyCount => _statics.Count + _triggers.Count + _moving.Count;

    /// <summary>True once the scene has been unloaded and the world released.</summary>
    public bool IsDisposed => _disposed;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World
        {
            SubstepCount = 1,
            SolverIterations = (6, 4),
            SolveMode = SolveMode.Deterministic,
            Gravity = Physics.DefaultGravity,
        };
        // The filter runs per pair inside the step: it keeps the settings of the world this one was made in.
        var filter = new TriggerPairFilter(EngineWorld.Current.PhysicsSettings);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        _layerVersion = Physics.LayerVersion;
        _triggerTracker = new TriggerTracker(_world.DynamicTree, _triggers, _moving);
        InitQueries();
    }


    // ---- the fixed step ----

    /// <summary>Advances the world by one fixed step of <paramref name="dt"/> seconds and raises trigger and collision hooks.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_layerVersion != Physics.LayerVersion) WakeForLayers();
        FollowStaticTransforms();
        PrepareMoving(dt);
        RunRebuilds();
        if (_beforeSimulate.Length > 0) RaiseBeforeSimulate(dt);
        for (int i = 0; i < _moving.Count; i++)
            if (_moving[i].Wheels is { Count: > 0 } && !_moving[i].Owner!.IsKinematic) WheelSolver.Step(this, _moving[i], dt);

        _world.Step(dt, multiThread: false);
        StepCount++;
        FinishMoving();
        if (FollowTriggerTransforms()) _triggerTracker.MarkMoved();
        RunRebuilds();
        _triggerTracker.Detect();
        _contacts.Dispatch();
        _triggerTracker.Dispatch();
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private int _layerVersion;

    private readonly List<Arbiter> _ignoredContacts = new();

    /// <summary>
    /// Layers changed: touching pairs whose layers now ignore each other part (the library keeps a contact's points
    /// while its bodies stay still, whatever the filters say), and dynamic bodies wake, as sleeping pairs are not tested.
    /// </summary>
    private void WakeForLayers()
    {
        _layerVersion = Physics.LayerVersion;
        if (!Physics.AnyLayerIgnored) return;
        _ignoredContacts.Clear();
        for (int i = 0; i < _moving.Count; i++)
        {
            var pb = _moving[i];
            foreach (var a in pb.Body.Contacts)
            {
                if (a.Body1.Tag is not PhysicsBody b1 || a.Body2.Tag is not PhysicsBody b2) continue;
                ref var data = ref a.Handle.Data;
                var c1 = b1.Solo ?? b1.ColliderOf(data.Key.Key1) ?? b1.ColliderOf(data.Key.Key2);
                var c2 = b2.Solo ?? b2.ColliderOf(data.Key.Key2) ?? b2.ColliderOf(data.Key.Key1);
                if (c1?._gameObject is not { } g1 || c2?._gameObject is not { } g2) continue;
                if ((Physics.LayerCollisionMask(g1.Layer & 31) & (1 << (g2.Layer & 31))) != 0) continue;
                if (!_ignoredContacts.Contains(a)) _ignoredContacts.Add(a);
            }
            if (!pb.Owner!.IsKinematic && !pb.Body.IsActive) pb.Body.SetActivationState(true);
        }
        foreach (var a in _ignoredContacts) { _contacts.Parted(a); _world.Remove(a); }
        _ignoredContacts.Clear();
    }

    private void RaiseBeforeSimulate(float dt)
    {
        var handlers = _beforeSimulate;
        foreach (var d in handlers)
        {
            try { d(dt); }
            catch (Exception e) { Log.Exception(e, $"{(d.Target as Component)?.Name ?? "?"}/{d.Target?.GetType().Name ?? "?"}.BeforeSimulate"); }
        }
    }

    /// <summary>Static bodies whose transforms changed take their poses (a new scale rebuilds the shape).</summary>
    private void FollowStaticTransforms()
    {
        var moved = _movedStatics;
        PosesChecked += moved.Count;
        for (int i = 0; i < moved.Count; i++)
        {
            var pb = moved[i];
            pb.Queued = false;
            if (pb.Watcher != this) continue; // left the world since it moved
            var t = pb.Pose;
            var c = pb.Solo!;
            if (t.LossyScale != pb.BuiltScale) { _rebuild.Add(c); continue; }
            Follow(pb, t, c);
        }
        moved.Clear();
    }

    /// <summary>
    /// Trigger bodies whose transforms changed take their poses (a new scale rebuilds the shape). True when a static
    /// trigger moved, whose cached box must then be read again; triggers on rigidbodies move with them.
    /// </summary>
    private bool FollowTriggerTransforms()
    {
        bool movedStatic = false;
        var moved = _movedTriggers;
        PosesChecked += moved.Count;
        for (int i = 0; i < moved.Count; i++)
        {
            var pb = moved[i];
            pb.Queued = false;
            if (pb.Watcher != this) continue;
            var t = pb.Pose;
            var c = pb.Solo!;
            if (t.LossyScale != pb.BuiltScale) { if (c._attached == null) movedStatic = true; _rebuild.Add(c); continue; }
            if (Follow(pb, t, c) && c._attached == null) movedStatic = true;
        }
        moved.Clear();
        return movedStatic;
    }

    /// <summary>True when two rotations differ by at most about a ten-thousandth of a degree (q and −q are the same turn).</summary>
    private static bool SameTurn(Quaternion a, Quaternion b)
    {
        var d = new Vector4(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
        var s = new Vector4(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
        return MathF.Min(d.LengthSquared(), s.LengthSquared()) < 1e-12f;
    }

    /// <summary>
    /// A static or trigger body takes its transform's pose; false, and the body left alone, when the pose is the one
    /// last written to within a hundredth of a millimetre and a ten-thousandth of a degree (a door that writes its
    /// resting angle every frame does not move its body or make the triggers look again). Drift is measured from the
    /// pose last written, so a slow motion still moves the body once it adds up to that.
    /// </summary>
    private static bool Follow(PhysicsBody pb, Transform t, Collider c)
    {
        var p = t.Position;
        var q = t.Rotation;
        bool samePlace = (p - pb.WrittenPosition).LengthSquared() < 1e-10f;
        if (samePlace && SameTurn(q, pb.WrittenRotation))
        {
            pb.WrittenVersion = t.Version;
            return false;
        }
        var body = pb.Body;
        // A sphere turned about its own centre (a turbine's hub) fills the same space: with nothing touching it, it
        // takes the turn without moving in the library's tree, which is all a move of it would cost.
        if (samePlace && c is SphereCollider && c.Center == Vector3.Zero && body.Contacts.Count == 0)
        {
            body.Data.Orientation = q;
            // The place stays the one last written, so a slow drift still adds up to a move.
            pb.RecordWritten(pb.WrittenPosition, q);
            return false;
        }
        // The rotation goes straight into the body's data and the position through its setter, so the library
        // moves the body in its tree once; setting both through their setters would move it there twice.
        body.Data.Orientation = q;
        body.Position = t.TransformPoint(c.Center);
        pb.RecordWritten();
        return true;
    }

    private void RunRebuilds()
    {
        if (_rebuild.Count == 0) return;
        foreach (var c in _rebuild) c.Rebuild();
        _rebuild.Clear();
    }

    /// <summary>Before the step: teleports of dynamic bodies written from outside, and kinematic bodies driven towards their targets.</summary>
    private void PrepareMoving(float dt)
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var pb = _moving[i];
            var rb = pb.Owner!;
            var b = pb.Body;
            var t = pb.Pose;
            if (!rb.IsKinematic)
            {
                if (t.Version == pb.WrittenVersion) continue;
                var p = t.Position;
                var q = t.Rotation;
                // Beyond a tenth of a millimetre (a written world position of a child reads back a little rounded).
                if ((p - pb.WrittenPosition).LengthSquared() > 1e-8f)
                {
                    b.Position = p;
                    rb.TeleportCount++;
                    rb._hasHistory = false;
                }
                if (MathF.Abs(Quaternion.Dot(q, pb.WrittenRotation)) < 1f - 1e-7f) b.Orientation = q;
                pb.RecordWritten();
                continue;
            }

            // A kinematic body holds its last target until code moves it: by writing its transform, by MovePosition
            // and MoveRotation, or by a drive velocity.
            var target = pb.TargetPosition;
            var targetRot = pb.TargetRotation;
            bool writeBack = false;
            if (t.Version != pb.WrittenVersion)
            {
                target = t.Position;
                targetRot = t.Rotation;
                pb.RecordWritten();
            }
            if (rb._movePosition is { } mp) { target = mp; writeBack = true; rb._movePosition = null; }
            if (rb._moveRotation is { } mr) { targetRot = mr; writeBack = true; rb._moveRotation = null; }
            var drive = rb.KinematicVelocity;
            if (drive != Vector3.Zero) { target += drive * dt; writeBack = true; }
            var spin = rb.KinematicAngularVelocity;
            float spinRate = spin.Length();
            if (spinRate > 0) { targetRot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spin / spinRate, spinRate * dt) * targetRot); writeBack = true; }

            Vector3 bodyPos = b.Position;
            Quaternion bodyRot = b.Orientation;
            var delta = target - bodyPos;
            if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
            {
                b.Position = target;
                b.Orientation = targetRot;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb._hasHistory = false;
            }
            else
            {
                // Exactly zero when there, so a resting platform can sleep with what stands on it. Set only what
                // changed: each set schedules the body's activation in the library.
                Vector3 velocity = delta.LengthSquared() < 1e-14f ? Vector3.Zero : delta / dt;
                Vector3 spinNow = bodyRot == targetRot ? Vector3.Zero : AngularVelocityBetween(bodyRot, targetRot, dt);
                if (velocity != (Vector3)b.Velocity) b.Velocity = velocity;
                if (spinNow != (Vector3)b.AngularVelocity) b.AngularVelocity = spinNow;
            }
            pb.WriteBack = writeBack;
            pb.TargetPosition = target;
            pb.TargetRotation = targetRot;
        }
    }

    /// <summary>The world-space angular velocity (radians per second) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }

    /// <summary>After the step: dynamic bodies write their transforms and keep their last two poses; kinematic targets are written.</summary>
    private void FinishMoving()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var pb = _moving[i];
            var rb = pb.Owner!;
            var t = pb.Pose;
            if (rb.IsKinematic)
            {
                // The target is exact where the integrated pose drifts a little; the transform shows the target.
                if (pb.WriteBack || rb.Interpolate)
                {
                    if (pb.TargetRotation != pb.WrittenRotation) t.SetPositionAndRotation(pb.TargetPosition, pb.TargetRotation);
                    else t.Position = pb.TargetPosition;
                    pb.RecordWritten(pb.TargetPosition, pb.TargetRotation);
                }
                pb.WriteBack = false;
                if (rb._hasHistory) { rb._prevPos = rb._curPos; rb._prevRot = rb._curRot; }
                else { rb._prevPos = pb.TargetPosition; rb._prevRot = pb.TargetRotation; rb._hasHistory = true; }
                rb._curPos = pb.TargetPosition;
                rb._curRot = pb.TargetRotation;
                continue;
            }
            var b = pb.Body;
            Vector3 p = b.Position;
            Quaternion q = b.Orientation;
            if (b.IsActive || !rb._hasHistory)
            {
                if (rb.FreezeRotation) { t.Position = p; pb.RecordWritten(p); }
                else { t.SetPositionAndRotation(p, q); pb.RecordWritten(p, q); }
            }
            if (rb._hasHistory) { rb._prevPos = rb._curPos; rb._prevRot = rb._curRot; }
            else { rb._prevPos = p; rb._prevRot = q; rb._hasHistory = true; }
            rb._curPos = p;
            rb._curRot = q;
        }
    }

    /// <summary>Writes the pose between the last two steps that the frame's time falls on (interpolated rigidbodies, each frame).</summary>
    internal void WriteInterpolated(Rigidbody rb)
    {
        var pb = rb._body;
        if (pb == null || !rb._hasHistory) return;
        var t = pb.Pose;
        // A write from code since the step wins; the next step reads it as a teleport.
        if (t.Version != pb.WrittenVersion) return;
        float a = _phase.Alpha(_clock);
        var p = Vector3.Lerp(rb._prevPos, rb._curPos, a);
        if (rb.FreezeRotation) { t.Position = p; pb.RecordWritten(p); }
        else
        {
            var q = Quaternion.Slerp(rb._prevRot, rb._curRot, a);
            t.SetPositionAndRotation(p, q);
            pb.RecordWritten(p, q);
        }
    }

    /// <summary>
    /// Fraction (0 to 1) of a fixed step that the frame's time lies past the last step, as the host's accumulator
    /// holds it; estimated from the frame deltas and the steps each frame ran.
    /// </summary>
    public float InterpolationFactor => _phase.Alpha(_clock);

    // ---- teardown ----

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var colliders = _registered.ToArray();
        var rigidbodies = new List<Rigidbody>(_moving.Count);
        foreach (var c in colliders) { c._world = null; c._body = null; c._shape = null; c._inner = null; c._attached = null; c._insideCount = 0; }
        foreach (var pb in _moving)
        {
            var owner = pb.Owner!;
            rigidbodies.Add(owner);
            owner._body = null; owner._world = null; owner._hasHistory = false;
        }
        _registered.Clear();
        foreach (var pb in _statics) Unwatch(pb);
        foreach (var pb in _triggers) Unwatch(pb);
        _movedStatics.Clear(); _movedTriggers.Clear();
        _statics.Clear(); _triggers.Clear(); _moving.Clear();
        _contacts.Clear();
        _triggerTracker.Clear();
        _world.Dispose();

        // Objects that moved to another scene while live (kept across loads) carry on in that scene's world.
        foreach (var rb in rigidbodies) if (rb.IsActiveAndEnabled && Elsewhere(rb) is { } scene) scene.Physics.AddRigidbody(rb);
        foreach (var c in colliders) if (c.IsActiveAndEnabled && Elsewhere(c) is { } scene) scene.Physics.Add(c);
    }

    private Scene? Elsewhere(Component c)
    {
        var scene = c._gameObject?.Scene;
        return scene != null && scene != Scene && !scene.IsUnloaded ? scene : null;
    }

    /// <summary>
    /// Refuses every pair that has a trigger in it (triggers never collide; their overlaps are found by
    /// <see cref="TriggerTracker"/>) and, when some layers are set to ignore each other, the pairs of those layers:
    /// new pairs in the broad phase, and every step's contacts in the narrow phase, so a change of layers parts
    /// bodies that already touch.
    /// </summary>
    private sealed class TriggerPairFilter(PhysicsSettings settings) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || sa.RigidBody?.Tag is not PhysicsBody pa) return true;
            if (b is not RigidBodyShape sb || sb.RigidBody?.Tag is not PhysicsBody pbb) return true;
            if (pa.IsTrigger || pbb.IsTrigger) return false;
            return !settings.AnyIgnored || LayersMeet(sa, pa, sb, pbb);
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!settings.AnyIgnored) return true;
            if (a.RigidBody?.Tag is not PhysicsBody pa || b.RigidBody?.Tag is not PhysicsBody pb) return true;
            return LayersMeet(a, pa, b, pb);
        }

        private bool LayersMeet(RigidBodyShape sa, PhysicsBody pa, RigidBodyShape sb, PhysicsBody pb)
        {
            var ca = pa.Solo ?? pa.ColliderOf(sa);
            var cb = pb.Solo ?? pb.ColliderOf(sb);
            if (ca?._gameObject is not { } ga || cb?._gameObject is not { } gb) return true;
            return (settings.LayerMasks[ga.Layer & 31] & (1 << (gb.Layer & 31))) != 0;
        }
    }
}
