using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Torvane.Engine;

/// <summary>
/// One body of the physics library and what it stands for: a rigidbody with the colliders that move with it, or
/// a single static collider, or a single trigger (every trigger has a body of its own, so it never adds mass to
/// a rigidbody and follows its own transform).
/// </summary>
internal sealed class PhysicsBody : IPoseListener
{
    public readonly RigidBody Body;
    /// <summary>The rigidbody component, or null for a static collider or a trigger.</summary>
    public readonly Rigidbody? Owner;
    /// <summary>The collider of a static or trigger body, or null for a rigidbody's body.</summary>
    public readonly Collider? Solo;
    public readonly bool IsTrigger;
    /// <summary>The transform whose pose the body has (the rigidbody's, or the collider's).</summary>
    public readonly Transform Pose;
    /// <summary>Colliders whose shapes are on this body.</summary>
    public readonly List<Collider> Colliders = new(1);
    /// <summary>Wheels that push this (rigidbody) body; null when it has none.</summary>
    public List<WheelCollider>? Wheels;
    /// <summary>Index in the world's list of bodies of its kind.</summary>
    public int Slot = -1;

    // The pose last written to, or read from, the transform, to tell the simulation's own writes from others'.
    public int WrittenVersion = -1;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation = Quaternion.Identity;
    /// <summary>The world scale the shape of a static or trigger body was made at.</summary>
    public Vector3 BuiltScale;

    // A kinematic body that moves by MovePosition/MoveRotation or a drive velocity writes this target after the step.
    public bool WriteBack;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation = Quaternion.Identity;

    /// <summary>The world told when the transform of this static or trigger body changes; null for a rigidbody's body.</summary>
    public PhysicsWorld? Watcher;
    /// <summary>True while this body waits in its world's list of bodies to bring to their transforms.</summary>
    public bool Queued;

    public void PoseChanged(Transform transform)
    {
        if (Queued || Watcher == null) return;
        Queued = true;
        Watcher.PoseChanged(this);
    }

    /// <summary>True when this body's contact events are listened to (rigidbody bodies).</summary>
    public bool Listened;

    // Triggers: the colliders inside after the last step, and the scratch list for the next.
    public List<Collider>? Inside, Next;

    public PhysicsBody(RigidBody body, Rigidbody? owner, Collider? solo, bool isTrigger, Transform pose)
    {
        Body = body;
        Owner = owner;
        Solo = solo;
        IsTrigger = isTrigger;
        Pose = pose;
        body.Tag = this;
        if (isTrigger) { Inside = new List<Collider>(4); Next = new List<Collider>(4); }
    }

    /// <summary>The collider whose shape this is, or null.</summary>
    public Collider? ColliderOf(RigidBodyShape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i]._shape, shape)) return list[i];
        return null;
    }

    /// <summary>The collider whose shape has this id, or null.</summary>
    public Collider? ColliderOf(ulong shapeId)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i]._shape is { } s && s.ShapeId == shapeId) return list[i];
        return null;
    }

    public void RecordWritten()
    {
        WrittenVersion = Pose.Version;
        WrittenPosition = Pose.Position;
        WrittenRotation = Pose.Rotation;
    }

    /// <summary>Records a pose just written, without reading it back from the transform.</summary>
    public void RecordWritten(Vector3 position, Quaternion rotation)
    {
        WrittenVersion = Pose.Version;
        WrittenPosition = position;
        WrittenRotation = rotation;
    }

    /// <summary>Records a position just written; the rotation was left as it was.</summary>
    public void RecordWritten(Vector3 position)
    {
        WrittenVersion = Pose.Version;
        WrittenPosition = position;
    }

    public override string ToString() => Owner?.Name ?? Solo?.Name ?? "body";
}
