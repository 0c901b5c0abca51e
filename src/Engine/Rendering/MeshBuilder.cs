/*
 * Turns sizes and segment counts into vertex, normal and index arrays and hands them to the Mesh
 * constructor, which checks them and computes the bounds. Sphere and Capsule share Rounded, while
 * Cylinder, Cone and Disc share Cap, and Ramp goes through FromTriangles. Faces that meet at a
 * hard edge get their own copies of the corners, because a vertex holds just one normal. Corner
 * and index order decides which way a face points, so it must stay in step with the normals.
 * Nothing is kept between calls.
 */
using System.Numerics;

namespace Torvane.Engine;

/// <summary>Makes procedural meshes (metres, local space, counter-clockwise seen from outside) and merges them.</summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>(24); var n = new List<Vector3>(24); var idx = new List<int>(36);
        // Adds one face from its normal and two in-plane axes. The axes must satisfy u × w =
        // normal, as in Y × Z = X; swapping them would wind the face inward.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Read before the corners are added, so the indices start at this face's first vertex:
            // 0, 4, 8 and so on up to 20.
            int b = v.Count;
            var c = normal * h;
            var uu = u * h; var ww = w * h;
            v.Add(c - uu - ww); v.Add(c + uu - ww); v.Add(c + uu + ww); v.Add(c - uu + ww);
            for (int i = 0; i < 4; i++) n.Add(normal);
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return new Mesh("box", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    public static Mesh Plane(float width, float depth)
    {
        float hx = width / 2, hz = depth / 2;
        var v = new[] { new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz) };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        return new Mesh("plane", v, n, new[] { 0, 1, 2, 0, 2, 3 });
    }

    public static Mesh Sphere(float radius, int rings, int segments) => Rounded("sphere", radius, 0f, rings, segments);

    /// <summary>A capsule along y: <paramref name="height"/> is the total height including both caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings) =>
        Rounded("capsule", radius, MathF.Max(0, height - 2 * radius), capRings * 2, segments);

    /// <summary>
    /// Builds a grid of latitude rows and columns round y. rings must be at least 2, because half
    /// is a divisor below. With 16 rings and 24 segments a sphere has 17 rows of 25 vertices, 425
    /// in all.
    /// </summary>
    private static Mesh Rounded(string name, float r, float cylinder, int rings, int segments)
    {
        // Latitudes from the top pole down; a capsule repeats the equator so the two halves can sit apart.
        var lats = new List<(float Theta, float Offset)>();
        // An odd count puts the extra ring in the lower half: 5 gives 2 above and 3 below.
        int half = rings / 2;
        for (int i = 0; i <= half; i++) lats.Add((MathF.PI / 2 * i / half, cylinder / 2));
        // Starting at 0 repeats the equator at the lower offset, and the band between the two
        // equator rows becomes the straight side. For radius 0.5 and height 2, cylinder is 1 and
        // those rows sit at y = 0.5 and −0.5. With no straight part the equator row is already
        // there, so it starts at 1.
        for (int i = cylinder > 0 ? 0 : 1; i <= rings - half; i++) lats.Add((MathF.PI / 2 + MathF.PI / 2 * i / (rings - half), -cylinder / 2));
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        foreach (var (theta, off) in lats)
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(dir * r + new Vector3(0, off, 0));
                n.Add(dir);
            }
        // The column at 2π repeats the first, so a row has one vertex more than segments and j + 1
        // needs no wrap-round.
        int stride = segments + 1;
        for (int i = 0; i < lats.Count - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                // a and d lie on the upper row, b and c on the lower. At a pole a whole row falls
                // on one point, so one triangle of each quad there has practically no area.
                int a = i * stride + j, b = (i + 1) * stride + j, c = b + 1, d = a + 1;
                idx.AddRange(new[] { a, c, b, a, d, c });
            }
        return new Mesh(name, v.ToArray(), n.ToArray(), idx.ToArray());
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        float hy = height / 2;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            v.Add(dir * radius + new Vector3(0, -hy, 0)); n.Add(dir);
            v.Add(dir * radius + new Vector3(0, hy, 0)); n.Add(dir);
        }
        for (int j = 0; j < segments; j++)
        {
            // Vertices alternate bottom and top, so a and b form one upright edge, d and c the
            // next. For j = 1, a, b, c, d are 2, 3, 5, 4.
            int a = 2 * j, b = a + 1, c = a + 3, d = a + 2;
            idx.AddRange(new[] { a, b, c, a, c, d });
        }
        Cap(v, n, idx, radius, hy, segments, up: true);
        Cap(v, n, idx, radius, -hy, segments, up: false);
        return new Mesh("cylinder", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    public static Mesh Cone(float radius, float height, int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        float hy = height / 2;
        for (int j = 0; j < segments; j++)
        {
            float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments, pm = (p0 + p1) / 2;
            var a = new Vector3(radius * MathF.Cos(p0), -hy, radius * MathF.Sin(p0));
            var d = new Vector3(radius * MathF.Cos(p1), -hy, radius * MathF.Sin(p1));
            var apex = new Vector3(0, hy, 0);
            // Perpendicular to the cone's slant at the segment's middle angle: the slant runs
            // (−radius, height), and its dot product with (height, radius) is zero. Radius 0.5 and
            // height 1 give about 0.894 outward and 0.447 up.
            var normal = Vector3.Normalize(new Vector3(MathF.Cos(pm) * height, radius, MathF.Sin(pm) * height));
            int b = v.Count;
            v.Add(a); v.Add(apex); v.Add(d);
            n.Add(normal); n.Add(normal); n.Add(normal);
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }
        Cap(v, n, idx, radius, -hy, segments, up: false);
        return new Mesh("cone", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    public static Mesh Disc(float radius, int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        Cap(v, n, idx, radius, 0, segments, up: true);
        return new Mesh("disc", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// Appends a centre, a rim of segments + 1 vertices and a triangle fan to the caller's lists.
    /// Indices count from the current end of v, so it can follow a side wall.
    /// </summary>
    private static void Cap(List<Vector3> v, List<Vector3> n, List<int> idx, float r, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = v.Count;
        v.Add(new Vector3(0, y, 0)); n.Add(normal);
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            v.Add(new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi))); n.Add(normal);
        }
        for (int j = 0; j < segments; j++)
        {
            int p = center + 1 + j, q = p + 1;
            // The rim angle runs from +x towards +z, which is clockwise seen from above, so an
            // upward cap takes q before p.
            if (up) idx.AddRange(new[] { center, q, p });
            else idx.AddRange(new[] { center, p, q });
        }
    }

    /// <summary>A wedge (ramp): a box whose top face slopes down from the back (+z) to the front (−z) edge.</summary>
    public static Mesh Ramp(Vector3 size)
    {
        var h = size / 2;
        // Scales a corner given as signs of ±1 to the half extents.
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        var tris = new List<(Vector3, Vector3, Vector3)>
        {
            (P(-1,-1,-1), P(1,-1,-1), P(1,-1,1)), (P(-1,-1,-1), P(1,-1,1), P(-1,-1,1)),   // bottom
            (P(-1,-1,1), P(1,-1,1), P(1,1,1)), (P(-1,-1,1), P(1,1,1), P(-1,1,1)),         // back
            (P(-1,-1,-1), P(-1,1,1), P(1,1,1)), (P(-1,-1,-1), P(1,1,1), P(1,-1,-1)),      // slope
            (P(1,-1,-1), P(1,1,1), P(1,-1,1)),                                            // +x side
            (P(-1,-1,-1), P(-1,-1,1), P(-1,1,1)),                                         // −x side
        };
        return FromTriangles("ramp", tris);
    }

    /// <summary>Flat-shaded mesh from triangles; each triangle's winding decides its facing.</summary>
    public static Mesh FromTriangles(string name, IReadOnlyList<(Vector3 A, Vector3 B, Vector3 C)> tris)
    {
        var v = new Vector3[tris.Count * 3]; var n = new Vector3[v.Length]; var idx = new int[v.Length];
        for (int i = 0; i < tris.Count; i++)
        {
            var (a, b, c) = tris[i];
            var normal = Vector3.Cross(b - a, c - a);
            // A triangle without area has a zero cross product, which Normalize would turn into
            // NaN, so it gets the up vector.
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
            v[3 * i] = a; v[3 * i + 1] = b; v[3 * i + 2] = c;
            n[3 * i] = n[3 * i + 1] = n[3 * i + 2] = normal;
            idx[3 * i] = 3 * i; idx[3 * i + 1] = 3 * i + 1; idx[3 * i + 2] = 3 * i + 2;
        }
        return new Mesh(name, v, n, idx);
    }

    /// <summary>Bakes meshes with their world matrices and colours into one vertex-coloured mesh (static batching).</summary>
    public static Mesh Merge(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 World, Color Color)> parts)
    {
        int vc = 0, ic = 0;
        foreach (var p in parts) { vc += p.Mesh.Vertices.Length; ic += p.Mesh.Indices.Length; }
        var v = new Vector3[vc]; var n = new Vector3[vc]; var col = new Color[vc]; var idx = new int[ic];
        int vo = 0, io = 0;
        foreach (var (mesh, world, color) in parts)
        {
            Matrix4x4.Invert(world, out var inv);
            // The inverse transpose keeps normals perpendicular to their surface under uneven
            // scale: stretching x by 2 turns (1, 1, 0) into (0.5, 1, 0) before normalising.
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v[vo + i] = Vector3.Transform(mesh.Vertices[i], world);
                var nn = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                // NaN fails this comparison just as zero does, so both end up as the up vector.
                n[vo + i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY;
                col[vo + i] = mesh.Colors != null ? mesh.Colors[i] * color : color;
            }
            // Indices shift by the vertices already written: after a 24-vertex box, index 5
            // becomes 29. vo may advance only after this loop.
            for (int i = 0; i < mesh.Indices.Length; i++) idx[io + i] = mesh.Indices[i] + vo;
            vo += mesh.Vertices.Length; io += mesh.Indices.Length;
        }
        return new Mesh(name, v, n, idx, col);
    }
}
