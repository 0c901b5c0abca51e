/// <summary>
/// The flat-shaded low-poly meshes of the course, made once: an octagonal prism for round platforms, clouds and
/// masts, a gem (octahedron) for pickups and beacons, and a hanging spike for the rock under an island. Each fits
/// a 1 m box centred on its origin, so an object's scale is its size.
/// </summary>
public static class CourseMeshes
{
    // The same for every world: meshes of constant shape, never changed once made.
    private static Mesh? _octagon, _gem, _spike;

    /// <summary>Distance from the centre of <see cref="Octagon"/> to the middle of a side, for a unit width: half of cos 22.5°.</summary>
    public static readonly float OctagonApothem = 0.5f * MathF.Cos(22.5f * MathX.Deg2Rad);

    /// <summary>An upright regular octagonal prism, corners 0.5 m from the axis (at 22.5° + k × 45°), 1 m tall.</summary>
    public static Mesh Octagon => _octagon ??= MakeOctagon();

    /// <summary>An octahedron 1 m wide and 1 m tall, points up and down.</summary>
    public static Mesh Gem => _gem ??= MakeGem();

    /// <summary>An octagonal pyramid pointing down: its 1 m wide base at +0.5 m, its tip at −0.5 m.</summary>
    public static Mesh Spike => _spike ??= MakeSpike();

    private static Vector3 Ring(int k, float y, int sides = 8, float offset = 22.5f)
    {
        float a = (offset + 360f * k / sides) * MathX.Deg2Rad;
        return new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a));
    }

    // Triangles wind so that (b − a) × (c − a) points out of the solid.
    private static Mesh MakeOctagon()
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int k = 0; k < 8; k++)
        {
            Vector3 a0 = Ring(k, -0.5f), a1 = Ring(k + 1, -0.5f), b0 = Ring(k, 0.5f), b1 = Ring(k + 1, 0.5f);
            tris.Add((a0, b0, b1));
            tris.Add((a0, b1, a1));
            tris.Add((top, b1, b0));
            tris.Add((bottom, a0, a1));
        }
        return Checked(MeshBuilder.FromTriangles("octagon", tris), tris);
    }

    private static Mesh MakeGem()
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        var up = new Vector3(0, 0.5f, 0);
        var down = new Vector3(0, -0.5f, 0);
        for (int k = 0; k < 4; k++)
        {
            Vector3 a = Ring(k, 0, 4, 0), b = Ring(k + 1, 0, 4, 0);
            tris.Add((up, b, a));
            tris.Add((down, a, b));
        }
        return Checked(MeshBuilder.FromTriangles("gem", tris), tris);
    }

    private static Mesh MakeSpike()
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        var top = new Vector3(0, 0.5f, 0);
        var tip = new Vector3(0, -0.5f, 0);
        for (int k = 0; k < 8; k++)
        {
            Vector3 a = Ring(k, 0.5f), b = Ring(k + 1, 0.5f);
            tris.Add((top, b, a));
            tris.Add((tip, a, b));
        }
        return Checked(MeshBuilder.FromTriangles("spike", tris), tris);
    }

    /// <summary>Every face of a solid around its origin must face away from it; a wrong winding would draw it inside out.</summary>
    private static Mesh Checked(Mesh mesh, List<(Vector3 A, Vector3 B, Vector3 C)> tris)
    {
        foreach (var (a, b, c) in tris)
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3) <= 0) throw new InvalidOperationException($"{mesh} has a face turned inwards");
        return mesh;
    }
}
