using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvane.Engine;

/// <summary>
/// A collision volume on an object, placed in the physics world of the object's scene while the collider is live
/// (enabled, on an active object of a running scene). A collider with an enabled <see cref="Rigidbody"/> on its own
/// object or a parent belongs to that body; otherwise it is static. A trigger (<see cref="IsTrigger"/>) takes no part
/// in collisions and reports other colliders that enter, stay in and leave it instead.
/// </summary>
public abstract class Collider : Behaviour, ISlotted
{
    private int _registeredSlot = -1;
    int ISlotted.Slot { get => _registeredSlot; set => _registeredSlot = value; }
    /// <summary>How many triggers hold this collider inside (so leaving the world asks only those when there are any).</summary>
    internal int _insideCount;
    /// <summary>How many touching pairs this collider is part of.</summary>
    internal int _contactCount;
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.2f, _bounciness;

    // Set while the collider is in a world.
    internal PhysicsWorld? _world;
    internal PhysicsBody? _body;
    internal RigidBodyShape? _shape;
    internal Rigidbody? _attached;
    /// <summary>The shape without its placement on the body, and the placement (body frame): tests that take a
    /// pose of their own use these, as a placed shape costs the library a transform at every support point.</summary>
    internal RigidBodyShape? _inner;
    internal Vector3 _offset;
    internal Quaternion _turn = Quaternion.Identity;

    /// <summary>Centre of the volume in the object's local space (metres).</summary>
    public Vector3 Center
    {
        get => _center;
        set { PhysicsChecks.Finite(value, nameof(Center)); _center = value; Rebuild(); }
    }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); }
    }

    /// <summary>
    /// Friction coefficient, 0 (ice) and up; default 0.2. A contact uses the geometric mean of the two colliders'
    /// values, so a collider with 0 slides on everything.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set { PhysicsChecks.NonNegative(value, nameof(Friction)); _friction = value; }
    }

    /// <summary>Restitution, 0 (no bounce, default) to 1; a contact uses the larger of the two colliders' values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { PhysicsChecks.NonNegative(value, nameof(Bounciness)); _bounciness = MathF.Min(value, 1f); }
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider (also null while not in a world).</summary>
    public Rigidbody? AttachedRigidbody => _attached;

    /// <summary>True while the collider is in a physics world (live, and of a shape that takes part).</summary>
    public bool IsInWorld => _world != null;

    /// <summary>Lower corner of the world-space bounding box (metres); zero while not in a world.</summary>
    public Vector3 BoundsMin => _shape != null ? (Vector3)_shape.WorldBoundingBox.Min : Vector3.Zero;

    /// <summary>Upper corner of the world-space bounding box (metres); zero while not in a world.</summary>
    public Vector3 BoundsMax => _shape != null ? (Vector3)_shape.WorldBoundingBox.Max : Vector3.Zero;

    /// <summary>The volume's centre in world space (metres).</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    /// <summary>
    /// The physics shape for the current size at a world scale, centred on its own origin; null for colliders
    /// without a volume (such as wheels, or a plain subclass).
    /// </summary>
    internal virtual RigidBodyShape? CreateShape(Vector3 lossyScale) => null;

    protected internal override void OnEnable()
    {
        var scene = GameObject.Scene;
        if (scene == null || scene.IsUnloaded) return;
        scene.Physics.Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>Rebuilds the shape after a change of size, centre or trigger flag (no-op while not in a world).</summary>
    internal void Rebuild()
    {
        var world = _world;
        if (world == null) return;
        world.Remove(this);
        world.Add(this);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _world = null; _body = null; _shape = null; _inner = null; _attached = null;
        _registeredSlot = -1; _insideCount = 0; _contactCount = 0;
    }

    /// <summary>The enabled rigidbody on this object or the nearest parent whose object is active, or null.</summary>
    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb._destroyed && !rb._leaving && rb.Enabled && t.GameObject.ActiveInHierarchy) return rb;
        }
        return null;
    }
}

/// <summary>
/// A contact between this object's collider and another, passed to OnCollisionEnter/Exit. Point, normal and
/// relative velocity are taken when the contact begins.
/// </summary>
/// <remarks>
/// The engine hands the same object to a pair's enter and its exit, and reuses it for a later contact once that
/// pair has ended (so a landing makes no garbage): a reference kept from a hook is valid until the pair's exit hooks
/// return, or until the pair ends without one (a collider disabled or destroyed). Copy the values to keep them longer.
/// </remarks>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>A contact point in world space (metres).</summary>
    public Vector3 Point { get; private set; }
    /// <summary>The contact normal in world space, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; private set; }
    /// <summary>Velocity of the other body relative to this one at the contact point (metres per second, world space).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public Collision(Collider collider) : this(collider, Vector3.Zero, Vector3.Zero, Vector3.Zero) { }

    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>Fills a pooled contact for a new pair (the engine's reuse; see the remarks on the type).</summary>
    internal void Set(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }
}

/// <summary>2D colliders do not exist in this engine; the type lets the game's hooks keep their shape.</summary>
public abstract class Collider2D : Behaviour { }

/// <summary>2D contacts do not exist in this engine; the type lets the game's hooks keep their shape.</summary>
public sealed class Collision2D { }

/// <summary>Argument checks shared by the physics components: bad values throw at the setter, with the member's name.</summary>
internal static class PhysicsChecks
{
    public static void Finite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite");
    }

    public static void Finite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite");
    }

    public static void Positive(float v, string name)
    {
        if (!(v > 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite number above 0");
    }

    public static void NonNegative(float v, string name)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite number, 0 or more");
    }

    public static void Positive(Vector3 v, string name)
    {
        if (!(v.X > 0 && v.Y > 0 && v.Z > 0) || !float.IsFinite(v.X + v.Y + v.Z))
            throw new ArgumentOutOfRangeException(name, v, $"{name} must have finite components above 0");
    }
}
