using System.Numerics;

namespace Torvane.Engine;

/// <summary>A sphere in world space: centre and radius in metres.</summary>
public readonly record struct BoundingSphere(Vector3 Center, float Radius)
{
    /// <summary>The sphere round a mesh's local bounds carried into world space by <paramref name="world"/> (row-vector convention).</summary>
    public static BoundingSphere Of(Mesh mesh, in Matrix4x4 world)
    {
        var localCentre = mesh.SphereCentre;
        float localRadius = mesh.SphereRadius;
        // The longest of the three scaled axes bounds how far any local point can be carried from the centre.
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return new BoundingSphere(Vector3.Transform(localCentre, world), localRadius * scale);
    }
}

/// <summary>
/// The six planes of a perspective camera's view volume in world space, normals pointing inwards. Tests are
/// conservative: whatever may show a pixel is kept, and only what lies wholly outside one plane is culled.
/// </summary>
public struct Frustum
{
    private Vector3 _n0, _n1, _n2, _n3, _n4, _n5;
    private float _d0, _d1, _d2, _d3, _d4, _d5;
    private bool _valid;

    /// <summary>
    /// The view volume of a camera at <paramref name="position"/> looking along <paramref name="forward"/>, with a
    /// vertical field of view in degrees, a width-to-height <paramref name="aspect"/> and clip distances in metres.
    /// An unusable camera (zero or non-finite vectors, no field of view) gives a frustum that keeps everything.
    /// </summary>
    public static Frustum FromCamera(Vector3 position, Vector3 forward, Vector3 up, float fovDegrees, float aspect, float near, float far)
    {
        var f = default(Frustum);
        if (!(forward.LengthSquared() > 1e-12f) || !(up.LengthSquared() > 1e-12f) || !(fovDegrees > 0) || !(aspect > 0)
            || !float.IsFinite(position.X + position.Y + position.Z + forward.X + forward.Y + forward.Z + up.X + up.Y + up.Z))
            return f;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(forward, up);
        if (!(side.LengthSquared() > 1e-12f)) return f;
        side = Vector3.Normalize(side);
        up = Vector3.Cross(side, forward);
        float halfV = MathF.Min(fovDegrees, 179f) * 0.5f * MathX.Deg2Rad;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        // Each side plane holds the camera position and one edge of the view; its normal leans towards the view axis.
        f.Set(0, -up * MathF.Cos(halfV) + forward * MathF.Sin(halfV), position);
        f.Set(1, up * MathF.Cos(halfV) + forward * MathF.Sin(halfV), position);
        f.Set(2, -side * MathF.Cos(halfH) + forward * MathF.Sin(halfH), position);
        f.Set(3, side * MathF.Cos(halfH) + forward * MathF.Sin(halfH), position);
        f.Set(4, forward, position + forward * MathF.Max(0, near));
        f.Set(5, -forward, position + forward * (far > near ? far : near + 1000f));
        f._valid = true;
        return f;
    }

    private void Set(int i, Vector3 normal, Vector3 point)
    {
        float d = -Vector3.Dot(normal, point);
        switch (i)
        {
            case 0: _n0 = normal; _d0 = d; break;
            case 1: _n1 = normal; _d1 = d; break;
            case 2: _n2 = normal; _d2 = d; break;
            case 3: _n3 = normal; _d3 = d; break;
            case 4: _n4 = normal; _d4 = d; break;
            default: _n5 = normal; _d5 = d; break;
        }
    }

    /// <summary>False only when the sphere lies wholly outside the view volume.</summary>
    public readonly bool Intersects(in BoundingSphere s) => Intersects(s.Center, s.Radius);

    /// <summary>False only when the sphere of <paramref name="radius"/> metres round <paramref name="c"/> (world space) lies wholly outside the view volume.</summary>
    public readonly bool Intersects(Vector3 c, float radius)
    {
        if (!_valid) return true;
        float r = -radius;
        return Vector3.Dot(_n0, c) + _d0 >= r && Vector3.Dot(_n1, c) + _d1 >= r && Vector3.Dot(_n2, c) + _d2 >= r
            && Vector3.Dot(_n3, c) + _d3 >= r && Vector3.Dot(_n4, c) + _d4 >= r && Vector3.Dot(_n5, c) + _d5 >= r;
    }

    /// <summary>False only when the axis-aligned box (world space, metres) lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Vector3 min, Vector3 max)
    {
        if (!_valid) return true;
        return Inside(_n0, _d0, min, max) && Inside(_n1, _d1, min, max) && Inside(_n2, _d2, min, max)
            && Inside(_n3, _d3, min, max) && Inside(_n4, _d4, min, max) && Inside(_n5, _d5, min, max);
    }

    /// <summary>Whether the box's corner furthest along the plane's normal is on the inner side.</summary>
    private static bool Inside(Vector3 n, float d, Vector3 min, Vector3 max)
    {
        var corner = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(n, corner) + d >= 0;
    }
}
