/*
 * Builds the objects that physics tests share and supplies two behaviours to attach to them. The
 * builders create a GameObject, place it, then add a collider and, for moving bodies, a Rigidbody;
 * they return the component a test is likely to use next. ContactLog records hooks for later
 * assertions, while ConstantVelocity overrides a body's motion in each fixed step.
 */
using System.Numerics;

namespace Torvane.Engine.Tests.Simulation;

/// <summary>Small builders for physics scenarios: everything lands in the running default scene and wakes at once.</summary>
internal static class Build
{
    /// <summary>A static box whose top face is at <paramref name="top"/> (world y), centred on x/z.</summary>
    public static BoxCollider Ground(float top = 0f, float size = 40f, float x = 0f, float z = 0f, string name = "Ground")
    {
        var go = new GameObject(name);
        // The box is 1 m high, so its centre lies half a metre below the wanted top.
        go.Transform.Position = new Vector3(x, top - 0.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>
    /// Static because no Rigidbody is added. Size is the full extent, so a height of 2 reaches 1 m
    /// either side of the centre.
    /// </summary>
    public static BoxCollider StaticBox(Vector3 center, Vector3 size, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Rigidbody DynamicBox(Vector3 center, float edge = 1f, float mass = 1f, string name = "Crate")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(edge);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Mass is left at the Rigidbody's default; a test that depends on it sets it itself.
    /// </summary>
    public static Rigidbody DynamicSphere(Vector3 center, float radius = 0.5f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    public static BoxCollider Trigger(Vector3 center, Vector3 size, string name = "Trigger")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    public static Rigidbody KinematicPlatform(Vector3 center, Vector3 size, string name = "Platform")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        // Set before the caller can step the host, so the platform never falls as a dynamic body.
        rb.IsKinematic = true;
        return rb;
    }
}

/// <summary>Writes every trigger and collision hook it receives, as "Hook:Other".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Filled on collision enter only, so its indexes do not line up with Events. It keeps the
    /// object itself, which may be reused for another pair once this one ends; read its values
    /// while the contact lasts.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Matches by case-sensitive prefix: "CollisionEnter:" counts enters with any object,
    /// "Collision" counts enters and exits together.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);
    protected internal override void OnCollisionEnter(Collision c) { Events.Add("CollisionEnter:" + c.Collider.Name); Collisions.Add(c); }
    protected internal override void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.Collider.Name);
}

/// <summary>Applies a constant velocity to its dynamic body every fixed step (gravity off), to push it through things.</summary>
public sealed class ConstantVelocity : Behaviour
{
    /// <summary>
    /// Read anew in each fixed step, so a change takes effect from the next one.
    /// </summary>
    public Vector3 Velocity;
    protected internal override void FixedUpdate()
    {
        // Needs a Rigidbody on the same object; without one the next line throws.
        var rb = GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Replaces whatever contacts did to the velocity in the previous step, so an obstacle
        // cannot slow the body for good.
        rb.Velocity = Velocity;
    }
}
