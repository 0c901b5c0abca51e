using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvane.Engine;

/// <summary>A box volume: <see cref="Size"/> along the object's local axes, centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local space (metres), scaled by the object's world scale; each above 0.</summary>
    public Vector3 Size
    {
        get => _size;
        set { PhysicsChecks.Positive(value, nameof(Size)); _size = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(_size * lossyScale);
        return new BoxShape(ShapeSizes.AtLeast(s.X), ShapeSizes.AtLeast(s.Y), ShapeSizes.AtLeast(s.Z));
    }
}

/// <summary>A sphere volume of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in metres in local space, scaled by the largest axis of the object's world scale; above 0.</summary>
    public float Radius
    {
        get => _radius;
        set { PhysicsChecks.Positive(value, nameof(Radius)); _radius = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return new SphereShape(ShapeSizes.AtLeast(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }
}

/// <summary>
/// A capsule standing along the object's local y axis: total <see cref="Height"/> from the bottom of the lower
/// half-sphere to the top of the upper one, centred on <see cref="Collider.Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;

    /// <summary>Radius in metres (local), scaled by the larger of the object's world x and z scale; above 0.</summary>
    public float Radius
    {
        get => _radius;
        set { PhysicsChecks.Positive(value, nameof(Radius)); _radius = value; Rebuild(); }
    }

    /// <summary>Total height in metres (local, scaled by world y scale), ends included; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => _height;
        set { PhysicsChecks.Positive(value, nameof(Height)); _height = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float r = ShapeSizes.AtLeast(_radius * MathF.Max(s.X, s.Z));
        float h = _height * s.Y;
        // Jitter's capsule length is the straight part between the two half-spheres.
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

internal static class ShapeSizes
{
    /// <summary>The physics library refuses empty shapes; an object scaled to nothing keeps a sliver of a millimetre.</summary>
    public const float Minimum = 1e-3f;
    public static float AtLeast(float v) => float.IsFinite(v) && v > Minimum ? v : Minimum;
}
