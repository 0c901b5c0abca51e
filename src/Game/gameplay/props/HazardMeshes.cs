/// <summary>
/// Vertex-coloured meshes that mark the course's moving parts and danger spots with warning stripes: a band of
/// diagonal stripes round the top edge of a platform, and a striped ring with two pylons for the floor of a danger
/// spot. Each is one mesh (one draw call); all face outwards with flat normals. Local metres, y up.
/// </summary>
public static class HazardMeshes
{
    /// <summary>Warning yellow and the dark of its stripes.</summary>
    public static readonly Color Yellow = Color.FromHex("#FFC93C"), Dark = Color.FromHex("#24203A");
    /// <summary>The danger red and its stripe partner.</summary>
    public static readonly Color Red = Color.FromHex("#FF3B3B"), Light = Color.FromHex("#FFE8D6");

    private sealed class Builder
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Color> C = new();
        public readonly List<int> I = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            int o = V.Count;
            V.Add(a); V.Add(b); V.Add(c); V.Add(d);
            for (int k = 0; k < 4; k++) { N.Add(n); C.Add(color); }
            I.AddRange([o, o + 1, o + 2, o, o + 2, o + 3]);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            int o = V.Count;
            V.Add(a); V.Add(b); V.Add(c);
            for (int k = 0; k < 3; k++) { N.Add(n); C.Add(color); }
            I.AddRange([o, o + 1, o + 2]);
        }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), I.ToArray(), C.ToArray());
    }

    /// <summary>The corners (x, z) of a box's outline <paramref name="sizeX"/> by <paramref name="sizeZ"/> metres, anticlockwise seen from above.</summary>
    public static Vector2[] BoxOutline(float sizeX, float sizeZ)
    {
        float x = sizeX / 2, z = sizeZ / 2;
        return [new(x, z), new(x, -z), new(-x, -z), new(-x, z)];
    }

    /// <summary>The corners of the course's octagon (see <see cref="CourseMeshes.Octagon"/>) scaled to <paramref name="sizeX"/> by <paramref name="sizeZ"/>.</summary>
    public static Vector2[] OctagonOutline(float sizeX, float sizeZ)
    {
        var p = new Vector2[8];
        for (int k = 0; k < 8; k++)
        {
            // Clockwise in angle seen from above is the same turning as the box outline's.
            float a = (22.5f - 45f * k) * MathX.Deg2Rad;
            p[k] = new Vector2(0.5f * MathF.Cos(a) * sizeX, 0.5f * MathF.Sin(a) * sizeZ);
        }
        return p;
    }

    /// <summary>
    /// A band <paramref name="height"/> metres tall whose top is at y = 0, just outside the outline (<paramref name="outset"/>
    /// metres), striped in <paramref name="a"/> and <paramref name="b"/> with diagonal stripes about <paramref name="stripe"/> metres wide.
    /// </summary>
    public static Mesh EdgeBand(Vector2[] outline, float height, float stripe, Color a, Color b, float outset = 0.03f, string name = "edge band")
    {
        var m = new Builder();
        int n = outline.Length;
        for (int s = 0; s < n; s++)
        {
            var p0 = outline[s]; var p1 = outline[(s + 1) % n];
            var along = p1 - p0;
            float len = along.Length();
            if (len < 1e-4f) continue;
            var t = along / len;
            var outward = new Vector2(t.Y, -t.X);
            // Outward is to the left of travel for a clockwise-from-above outline; flip if the outline runs the other way.
            var mid = (p0 + p1) / 2;
            if (Vector2.Dot(outward, mid) < 0) outward = -outward;
            var o0 = p0 + outward * outset;
            int count = Math.Max(1, (int)MathF.Round(len / stripe));
            float w = len / count;
            for (int i = 0; i < count; i++)
            {
                // Each stripe leans by the band's height: its top edge is shifted along the side, clipped to the side.
                float x0 = i * w, x1 = x0 + w;
                float t0 = Math.Clamp(x0 + height, 0, len), t1 = Math.Clamp(x1 + height, 0, len);
                Vector3 P(float x, float y) { var q = o0 + t * x; return new Vector3(q.X, y, q.Y); }
                var color = i % 2 == 0 ? a : b;
                // Faces outward: bottom-left, bottom-right, top-right, top-left seen from outside.
                var q0 = P(x0, -height); var q1 = P(x1, -height); var q2 = P(t1, 0); var q3 = P(t0, 0);
                if (Vector3.Dot(Vector3.Cross(q1 - q0, q2 - q0), new Vector3(outward.X, 0, outward.Y)) < 0) m.Quad(q0, q3, q2, q1, color);
                else m.Quad(q0, q1, q2, q3, color);
            }
        }
        return m.Build(name);
    }

    /// <summary>
    /// The mark of a danger spot: a flat ring on the floor (y = 0) between <paramref name="inner"/> and
    /// <paramref name="outer"/> metres from the centre, in red and light segments, and two striped pylons on it.
    /// </summary>
    public static Mesh DangerMark(float inner, float outer, float pylonHeight = 1.1f)
    {
        var m = new Builder();
        const int seg = 16;
        const float lift = 0.03f;
        for (int k = 0; k < seg; k++)
        {
            float a0 = MathF.Tau * k / seg, a1 = MathF.Tau * (k + 1) / seg;
            Vector3 R(float r, float a) => new(r * MathF.Cos(a), lift, r * MathF.Sin(a));
            // Anticlockwise seen from above: the face looks up.
            m.Quad(R(inner, a0), R(inner, a1), R(outer, a1), R(outer, a0), k % 2 == 0 ? Red : Light);
        }
        float r0 = (inner + outer) / 2;
        foreach (float az in new[] { MathF.PI * 0.25f, MathF.PI * 1.25f })
            Pylon(m, new Vector3(r0 * MathF.Cos(az), 0, r0 * MathF.Sin(az)), 0.22f, pylonHeight);
        return m.Build("danger mark");
    }

    /// <summary>A four-sided striped pylon on the floor at <paramref name="at"/>: a tapering post in red and light bands.</summary>
    private static void Pylon(Builder m, Vector3 at, float half, float height)
    {
        const int bands = 4;
        Vector3 Corner(int k, float y)
        {
            float s = half * (1f - 0.75f * y / height);
            float a = MathF.PI / 4 + MathF.PI / 2 * k;
            return at + new Vector3(s * MathF.Cos(a) * 1.414f, y, s * MathF.Sin(a) * 1.414f);
        }
        for (int b = 0; b < bands; b++)
        {
            float y0 = height * b / bands, y1 = height * (b + 1) / bands;
            var color = b % 2 == 0 ? Red : Light;
            for (int k = 0; k < 4; k++)
                // Seen from outside: bottom k+1 → bottom k → top k → top k+1 winds outward (angles grow anticlockwise from above).
                m.Quad(Corner(k + 1, y0), Corner(k, y0), Corner(k, y1), Corner(k + 1, y1), color);
        }
        var top = at + new Vector3(0, height + 0.12f, 0);
        for (int k = 0; k < 4; k++) m.Tri(Corner(k + 1, height), Corner(k, height), top, Red);
    }
}
