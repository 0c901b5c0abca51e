namespace Torvane.Game.Tests.Course;

/// <summary>
/// Footprints of course platforms on the ground plane (x, z), for reachability checks: where the platform can be
/// stood on (conservative: a turning platform counts only its inscribed disc) and where it may sweep (generous: a
/// turning platform counts its whole circle), at sampled points of a slide.
/// </summary>
internal static class CourseGeometry
{
    /// <summary>A footprint: a convex polygon (x, z) and the height of the top face there.</summary>
    public readonly record struct Footprint(Vector2[] Corners, float Top, float Bottom);

    /// <summary>The footprints of <paramref name="p"/> over its motion: 11 points of a slide, else one.</summary>
    public static IEnumerable<Footprint> Samples(CoursePlatform p, bool sweep)
    {
        int n = p.Motion.Kind == CourseMotionKind.Slide ? 10 : 0;
        for (int i = 0; i <= n; i++)
        {
            var offset = n == 0 ? Vector3.Zero : p.Motion.Travel * (i / (float)n);
            var top = p.Top + offset;
            yield return new Footprint(Corners(p, new Vector2(top.X, top.Z), sweep), top.Y, top.Y - p.Size.Y);
        }
    }

    private static Vector2[] Corners(CoursePlatform p, Vector2 c, bool sweep)
    {
        bool turning = p.Motion.Kind is CourseMotionKind.Spin or CourseMotionKind.Turntable;
        if (turning)
        {
            // Any heading: what is surely there is the inscribed disc, what may be there the circumscribed one.
            bool round = p.Shape == CoursePlatformShape.Round;
            float r = sweep
                ? (round ? 0.5f * MathF.Max(p.Size.X, p.Size.Z) : 0.5f * new Vector2(p.Size.X, p.Size.Z).Length())
                : 0.5f * MathF.Min(p.Size.X, p.Size.Z) * (round ? CourseMeshes.OctagonApothem * 2f : 1f);
            return Ring(c, sweep ? r / MathF.Cos(MathF.PI / 8) : r, 8);
        }
        if (p.Shape == CoursePlatformShape.Round) return Ring(c, 0.5f * MathF.Min(p.Size.X, p.Size.Z), 8, 22.5f);
        var rot = MathX.Yaw(p.Yaw);
        var ax = Vector3.Transform(Vector3.UnitX, rot) * (p.Size.X / 2);
        var az = Vector3.Transform(Vector3.UnitZ, rot) * (p.Size.Z / 2);
        Vector2 X = new(ax.X, ax.Z), Z = new(az.X, az.Z);
        return [c + X + Z, c - X + Z, c - X - Z, c + X - Z];
    }

    /// <summary>A regular polygon with corners at radius <paramref name="r"/>, the first at <paramref name="offsetDegrees"/>.</summary>
    public static Vector2[] Ring(Vector2 c, float r, int sides, float offsetDegrees = 0f)
    {
        var v = new Vector2[sides];
        for (int k = 0; k < sides; k++)
        {
            float a = (offsetDegrees + 360f * k / sides) * MathX.Deg2Rad;
            v[k] = c + new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return v;
    }

    /// <summary>The shortest horizontal distance between two convex footprints; 0 when they touch or overlap.</summary>
    public static float Gap(Vector2[] a, Vector2[] b)
    {
        if (Separation(a, b) <= 0) return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < a.Length; i++)
            for (int j = 0; j < b.Length; j++)
            {
                best = MathF.Min(best, PointToSegment(a[i], b[j], b[(j + 1) % b.Length]));
                best = MathF.Min(best, PointToSegment(b[j], a[i], a[(i + 1) % a.Length]));
            }
        return best;
    }

    /// <summary>Separating-axis distance: positive when apart by that much along some edge normal, negative by how deep they overlap.</summary>
    public static float Separation(Vector2[] a, Vector2[] b)
    {
        float best = float.MinValue;
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < poly.Length; i++)
            {
                var e = poly[(i + 1) % poly.Length] - poly[i];
                var axis = Vector2.Normalize(new Vector2(-e.Y, e.X));
                (float minA, float maxA) = Project(a, axis);
                (float minB, float maxB) = Project(b, axis);
                best = MathF.Max(best, MathF.Max(minB - maxA, minA - maxB));
            }
        return best;
    }

    /// <summary>True when <paramref name="point"/> lies inside the footprint by at least <paramref name="margin"/> metres.</summary>
    public static bool Inside(Vector2[] poly, Vector2 point, float margin)
    {
        // Corners run one way round; the point must be on the inner side of every edge.
        float sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var e = poly[(i + 1) % poly.Length] - poly[i];
            float cross = e.X * (point.Y - poly[i].Y) - e.Y * (point.X - poly[i].X);
            float dist = cross / e.Length();
            if (sign == 0) sign = MathF.Sign(dist);
            if (sign == 0 || dist * sign < margin) return false;
        }
        return true;
    }

    private static (float, float) Project(Vector2[] poly, Vector2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in poly) { float d = Vector2.Dot(p, axis); min = MathF.Min(min, d); max = MathF.Max(max, d); }
        return (min, max);
    }

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
