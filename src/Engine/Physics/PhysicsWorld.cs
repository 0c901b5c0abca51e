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
    private readonly List<Collider> _registered = new();
    private readonly List<Collider> _rebuild = new();
    private readonly ContactTracker _contacts = new();
    private readonly TriggerTracker _triggerTracker;
    private readonly StepPhase _phase = new();
    private bool _disposed;

    public Scene Scene { get; }
    public static readonly System.Diagnostics.Stopwatch[] P = Enumerable.Range(0, 7).Select(_ => new System.Diagnostics.Stopwatch()).ToArray();
    public static readonly List<double>[] Samples = Enumerable.Range(0, 7).Select(_ => new List<double>(4000)).ToArray();
    public static void Record() { for (int k = 0; k < 7; k++) { Samples[k].Add(P[k].Elapsed.TotalMilliseconds * 1000); P[k].Reset(); } }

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
            BroadPhaseFilter = new TriggerPairFilter(),
        };
        _triggerTracker = new TriggerTracker(_world.DynamicTree, _triggers, _moving);
        InitQueries();
    }

    /// <summary>The physics library's world, for the benchmark's comparison.</summary>
    internal World Raw => _world;
    internal void DetectOnly() { _triggerTracker.Detect(); _triggerTracker.Clear(); }
    internal List<PhysicsBody> MovingList => _moving;
    internal List<PhysicsBody> TriggerList => _triggers;

    // ---- registration ----

    /// <summary>Puts a live collider into the world: on its rigidbody's body, or on a static or trigger body of its own.</summary>
    internal void Add(Collider c)
    {
        if (_disposed || c._world != null || !c.IsActiveAndEnabled) return;
        var rb = c.FindRigidbody();
        c._world = this;
        _registered.Add(c);

        if (c is WheelCollider wheel)
        {
            if (rb == null)
            {
                Log.Warning($"{c.Name}/WheelCollider: no rigidbody on the object or a parent; the wheel does nothing");
                return;
            }
            var owner = EnsureBody(rb);
            (owner.Wheels ??= new List<WheelCollider>(4)).Add(wheel);
            c._body = owner;
            c._attached = rb;
            wheel.OnAttached(owner);
            return;
        }

        var t = c.Transform;
        var scale = t.LossyScale;
        var shape = c.CreateShape(scale);
        if (shape == null) return; // a collider without a volume stays registered and inert

        if (c.IsTrigger || rb == null)
        {
            var body = _world.CreateRigidBody();
            body.Position = t.TransformPoint(c.Center);
            body.Orientation = t.Rotation;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Friction = c.Friction;
            body.Restitution = c.Bounciness;
            var pb = new PhysicsBody(body, null, c, c.IsTrigger, t) { BuiltScale = scale };
            pb.Colliders.Add(c);
            pb.RecordWritten();
            var list = c.IsTrigger ? _triggers : _statics;
            pb.Slot = list.Count;
            list.Add(pb);
            c._body = pb;
            c._shape = shape;
            c._attached = rb; // a trigger under a rigidbody still belongs to it (it never reports that body)
            return;
        }

        var owned = EnsureBody(rb);
        var placed = PlaceOnBody(shape, c, rb.Transform);
        owned.Body.AddShape(placed, MassInertiaUpdateMode.Update);
        owned.Colliders.Add(c);
        c._body = owned;
        c._shape = placed;
        c._attached = rb;
        RefreshMass(owned);
    }

    /// <summary>Takes a collider out of the world; trigger and contact pairs with it end silently.</summary>
    internal void Remove(Collider c)
    {
        if (c._world != this) return;
        _triggerTracker.Purge(c);
        _contacts.Purge(c);
        var pb = c._body;
        if (c is WheelCollider wheel)
        {
            pb?.Wheels?.Remove(wheel);
        }
        else if (pb != null)
        {
            if (pb.Owner == null)
            {
                RemoveFromList(pb.IsTrigger ? _triggers : _statics, pb);
                if (!_disposed) _world.Remove(pb.Body);
            }
            else
            {
                if (!_disposed && c._shape != null) pb.Body.RemoveShape(c._shape, MassInertiaUpdateMode.Update);
                pb.Colliders.Remove(c);
                RefreshMass(pb);
            }
        }
        _registered.Remove(c);
        c._world = null; c._body = null; c._shape = null; c._attached = null;
    }

    /// <summary>A rigidbody became live: its body exists, and the colliders below it that sat elsewhere move onto it.</summary>
    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed) return;
        EnsureBody(rb);
        // Colliders that registered before this rigidbody woke (static, or on an outer rigidbody) move to it.
        var below = rb.GetComponentsInChildren<Collider>();
        foreach (var c in below)
        {
            if (c._world != this || c._attached == rb) continue;
            if (c.FindRigidbody() != rb) continue;
            Remove(c);
            Add(c);
        }
    }

    /// <summary>A rigidbody stopped being live: its body goes, and its colliders that are still live become static (or join an outer rigidbody).</summary>
    internal void RemoveRigidbody(Rigidbody rb)
    {
        var pb = rb._body;
        if (pb == null) return;
        var affected = new List<Collider>(pb.Colliders);
        if (pb.Wheels != null) affected.AddRange(pb.Wheels);
        foreach (var t in _triggers) if (t.Solo!._attached == rb) affected.Add(t.Solo);
        foreach (var c in affected) Remove(c);
        RemoveFromList(_moving, pb);
        if (!_disposed) _world.Remove(pb.Body);
        rb._body = null;
        rb._world = null;
        rb._hasHistory = false;
        foreach (var c in affected)
            if (c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy) Add(c);
    }

    private PhysicsBody EnsureBody(Rigidbody rb)
    {
        if (rb._body != null) return rb._body;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var pb = new PhysicsBody(body, rb, null, false, t) { TargetPosition = t.Position, TargetRotation = t.Rotation };
        rb._body = pb;
        rb._world = this;
        pb.RecordWritten();
        pb.Slot = _moving.Count;
        _moving.Add(pb);
        ApplySettings(rb, clearDriveOnSwitch: false);
        if (!rb.IsKinematic)
        {
            // Velocities set before the body existed (or kept from a disable) start it moving.
            body.Velocity = rb.KinematicVelocity;
            body.AngularVelocity = rb.FreezeRotation ? Vector3.Zero : rb.KinematicAngularVelocity;
            rb.ClearDrive();
        }
        _contacts.Listen(pb);
        return pb;
    }

    /// <summary>Brings the body in line with the rigidbody's settings; touches only what differs (each change wakes the body).</summary>
    internal void ApplySettings(Rigidbody rb) => ApplySettings(rb, clearDriveOnSwitch: true);

    private void ApplySettings(Rigidbody rb, bool clearDriveOnSwitch)
    {
        var pb = rb._body;
        if (pb == null || _disposed) return;
        var b = pb.Body;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type)
        {
            b.MotionType = type;
            if (type == MotionType.Kinematic)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                pb.TargetPosition = b.Position;
                pb.TargetRotation = b.Orientation;
            }
            // A body that changes kind starts without a kinematic drive (a switch to dynamic keeps its motion).
            if (clearDriveOnSwitch) rb.ClearDrive();
        }
        if (b.AffectedByGravity != rb.UseGravity) b.AffectedByGravity = rb.UseGravity;
        var axes = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (b.AllowedMotion != axes) b.AllowedMotion = axes;
        if (b.EnableCcd != rb.ContinuousCollision) b.EnableCcd = rb.ContinuousCollision;
        var sleepAfter = rb.SleepingAllowed ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(36500);
        if (b.DeactivationTime != sleepAfter) b.DeactivationTime = sleepAfter;
        float dt = Time.FixedDelta > 0 ? Time.FixedDelta : 1f / 50f;
        var damping = (Rigidbody.DampingPerStep(rb.Drag, dt), Rigidbody.DampingPerStep(rb.AngularDrag, dt));
        if (b.Damping != damping) b.Damping = damping;
        RefreshMass(pb);
    }

    private static void RefreshMass(PhysicsBody pb)
    {
        var rb = pb.Owner;
        if (rb == null || rb.IsKinematic) return;
        // Shapes are added at the library's default density; scale to the mass the component asks for.
        if (MathF.Abs(pb.Body.Mass - rb.Mass) > 1e-4f * rb.Mass) pb.Body.SetMassInertia(rb.Mass);
    }

    /// <summary>A shape in the body's frame: the collider's centre and rotation relative to the rigidbody's transform.</summary>
    private static RigidBodyShape PlaceOnBody(RigidBodyShape shape, Collider c, Transform bodyPose)
    {
        var inv = Quaternion.Conjugate(bodyPose.Rotation);
        var offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - bodyPose.Position, inv);
        var turn = Quaternion.Normalize(inv * c.Transform.Rotation);
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(turn.W) < 1f - 1e-7f;
        if (!moved && !turned) return shape;
        JQuaternion jq = turn;
        var m = JMatrix.CreateFromQuaternion(jq);
        JVector jo = offset;
        return new TransformedShape(shape, jo, m);
    }

    private static void RemoveFromList(List<PhysicsBody> list, PhysicsBody pb)
    {
        int slot = pb.Slot;
        if (slot < 0 || slot >= list.Count || list[slot] != pb) { slot = list.IndexOf(pb); if (slot < 0) return; }
        int last = list.Count - 1;
        if (slot != last) { list[slot] = list[last]; list[slot].Slot = slot; }
        list.RemoveAt(last);
        pb.Slot = -1;
    }

    /// <summary>The transform of a rigidbody was written by code (Position/Rotation setters): the body follows at once.</summary>
    internal void SyncFromTransform(Rigidbody rb, bool countTeleport)
    {
        var pb = rb._body;
        if (pb == null || _disposed) return;
        var t = pb.Pose;
        var p = t.Position;
        bool moved = (p - (Vector3)pb.Body.Position).LengthSquared() > 1e-12f;
        pb.Body.Position = p;
        pb.Body.Orientation = t.Rotation;
        pb.TargetPosition = p;
        pb.TargetRotation = t.Rotation;
        if (rb.IsKinematic) { pb.Body.Velocity = JVector.Zero; pb.Body.AngularVelocity = JVector.Zero; rb._movePosition = null; rb._moveRotation = null; }
        pb.RecordWritten();
        rb._hasHistory = false;
        if (countTeleport && moved) rb.TeleportCount++;
    }

    // ---- the fixed step ----

    /// <summary>Advances the world by one fixed step of <paramref name="dt"/> seconds and raises trigger and collision hooks.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        P[0].Start();
        FollowTransforms(_statics);
        P[0].Stop(); P[1].Start();
        PrepareMoving(dt);
        RunRebuilds();
        P[1].Stop(); P[2].Start();
        if (_beforeSimulate.Length > 0) RaiseBeforeSimulate(dt);
        P[2].Stop(); P[3].Start();
        for (int i = 0; i < _moving.Count; i++)
            if (_moving[i].Wheels is { Count: > 0 } && !_moving[i].Owner!.IsKinematic) WheelSolver.Step(this, _moving[i], dt);

        _world.Step(dt, multiThread: false);
        StepCount++;
        P[3].Stop(); P[4].Start();
        FinishMoving();
        FollowTransforms(_triggers);
        RunRebuilds();
        P[4].Stop(); P[5].Start();
        _triggerTracker.Detect();
        P[5].Stop(); P[6].Start();
        _contacts.Dispatch();
        _triggerTracker.Dispatch();
        P[6].Stop();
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

    /// <summary>Static and trigger bodies take the pose of their transform when it changed; a new scale rebuilds the shape.</summary>
    private void FollowTransforms(List<PhysicsBody> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var pb = list[i];
            var t = pb.Pose;
            if (t.Version == pb.WrittenVersion) continue;
            var c = pb.Solo!;
            if (t.LossyScale != pb.BuiltScale) { _rebuild.Add(c); continue; }
            pb.Body.Position = t.TransformPoint(c.Center);
            pb.Body.Orientation = t.Rotation;
            pb.RecordWritten();
        }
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
                if ((p - pb.WrittenPosition).LengthSquared() > 1e-10f)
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
                // Exactly zero when there, so a resting platform can sleep with what stands on it.
                b.Velocity = delta.LengthSquared() < 1e-14f ? Vector3.Zero : delta / dt;
                b.AngularVelocity = AngularVelocityBetween(bodyRot, targetRot, dt);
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
                    t.Position = pb.TargetPosition;
                    t.Rotation = pb.TargetRotation;
                    pb.RecordWritten();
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
                t.Position = p;
                if (!rb.FreezeRotation) t.Rotation = q;
                pb.RecordWritten();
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
        float a = _phase.Alpha(Time.FixedDelta);
        t.Position = Vector3.Lerp(rb._prevPos, rb._curPos, a);
        if (!rb.FreezeRotation) t.Rotation = Quaternion.Slerp(rb._prevRot, rb._curRot, a);
        pb.RecordWritten();
    }

    /// <summary>
    /// Fraction (0 to 1) of a fixed step that the frame's time lies past the last step, as the host's accumulator
    /// holds it; estimated from the frame deltas and the steps each frame ran.
    /// </summary>
    public float InterpolationFactor => _phase.Alpha(Time.FixedDelta);

    // ---- teardown ----

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _registered.ToArray())
        {
            c._world = null; c._body = null; c._shape = null; c._attached = null;
        }
        foreach (var pb in _moving) { pb.Owner!._body = null; pb.Owner._world = null; pb.Owner._hasHistory = false; }
        _registered.Clear();
        _statics.Clear(); _triggers.Clear(); _moving.Clear();
        _contacts.Clear();
        _triggerTracker.Clear();
        _world.Dispose();
    }

    /// <summary>Refuses every pair that has a trigger in it: triggers never collide; their overlaps are found by <see cref="TriggerTracker"/>.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is RigidBodyShape sa && sa.RigidBody?.Tag is PhysicsBody pa && pa.IsTrigger) return false;
            if (b is RigidBodyShape sb && sb.RigidBody?.Tag is PhysicsBody pbb && pbb.IsTrigger) return false;
            return true;
        }
    }
}
