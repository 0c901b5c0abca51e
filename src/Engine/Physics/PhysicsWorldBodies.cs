using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Engine;

// Which bodies the world has: colliders come and go with their components' lives (on a rigidbody's body, or on a
// static or trigger body of their own), rigidbodies gather the colliders below them, and settings reach the bodies.
public sealed partial class PhysicsWorld
{
    /// <summary>True while the collider's object or a parent is being destroyed, or its scene unloads: a rigidbody
    /// going first must not hand its colliders back to the world for the moment they have left.</summary>
    private static bool GoingAway(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsDestroyed) return true;
        var scene = c.GameObject.Scene;
        return scene != null && !scene.IsRunning;
    }

    /// <summary>Puts a live collider into the world: on its rigidbody's body, or on a static or trigger body of its own.</summary>
    internal void Add(Collider c)
    {
        if (_disposed || c._world != null || !c.IsActiveAndEnabled || GoingAway(c)) return;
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
            if (c.IsTrigger) _triggerTracker.MarkDirty();
            // From now on the transform says when it moves; the body is brought to it at the next step.
            pb.Watcher = this;
            t.AddPoseListener(pb);
            c._body = pb;
            c._shape = shape;
            c._inner = shape;
            c._offset = Vector3.Zero;
            c._turn = Quaternion.Identity;
            c._attached = rb; // a trigger under a rigidbody still belongs to it (it never reports that body)
            return;
        }

        var owned = EnsureBody(rb);
        var placed = PlaceOnBody(shape, c, rb.Transform);
        owned.Body.AddShape(placed, MassInertiaUpdateMode.Update);
        owned.Colliders.Add(c);
        _triggerTracker.MarkShapesDirty();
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
                Unwatch(pb);
                if (!_disposed) _world.Remove(pb.Body);
            }
            else
            {
                if (!_disposed && c._shape != null) pb.Body.RemoveShape(c._shape, MassInertiaUpdateMode.Update);
                pb.Colliders.Remove(c);
                _triggerTracker.MarkShapesDirty();
                RefreshMass(pb);
            }
        }
        _registered.Remove(c);
        c._world = null; c._body = null; c._shape = null; c._inner = null; c._attached = null;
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

    /// <summary>A static or trigger body leaves: its transform stops telling this world (a queued entry of it is skipped).</summary>
    private static void Unwatch(PhysicsBody pb)
    {
        pb.Pose.RemovePoseListener(pb);
        pb.Watcher = null;
    }

    /// <summary>The transform of a static or trigger body changed: the body is brought to it at the next step.</summary>
    internal void PoseChanged(PhysicsBody pb) => (pb.IsTrigger ? _movedTriggers : _movedStatics).Add(pb);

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
        c._inner = shape;
        c._offset = moved ? offset : Vector3.Zero;
        c._turn = turned ? turn : Quaternion.Identity;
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
}
