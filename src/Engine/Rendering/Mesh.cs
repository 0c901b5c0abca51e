using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// Triangle geometry in local space (metres): positions, normals, optional vertex colours, and indices in
/// counter-clockwise order seen from outside. The shared unit shapes are made once and never change.
/// </summary>
public sealed class Mesh
{
    public string Name { get; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; }
    /// <summary>Incremented when the geometry is replaced, so a backend knows to upload it again.</summary>
    public int Version { get; private set; }
    /// <summary>Local-space bounds.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>The centre of the local bounds and half their diagonal (metres): the sphere round the geometry, read per renderer per frame.</summary>
    internal Vector3 SphereCentre;
    internal float SphereRadius;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        Validate();
        ComputeBounds();
    }

    public void SetGeometry(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        Validate();
        ComputeBounds();
        Version++;
    }

    private void Validate()
    {
        if (Normals.Length != Vertices.Length) throw new ArgumentException($"mesh '{Name}': {Normals.Length} normals for {Vertices.Length} vertices");
        if (Colors != null && Colors.Length != Vertices.Length) throw new ArgumentException($"mesh '{Name}': {Colors.Length} colours for {Vertices.Length} vertices");
        if (Indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': index count {Indices.Length} is not a multiple of 3");
        foreach (var i in Indices) if ((uint)i >= (uint)Vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} out of range");
    }

    private void ComputeBounds()
    {
        if (Vertices.Length == 0) BoundsMin = BoundsMax = Vector3.Zero;
        else
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            BoundsMin = min; BoundsMax = max;
        }
        SphereCentre = (BoundsMin + BoundsMax) * 0.5f;
        SphereRadius = (BoundsMax - BoundsMin).Length() * 0.5f;
    }

    public int TriangleCount => Indices.Length / 3;

    // ---- shared unit shapes, centred on the origin ----
    // The same for every world: meshes of constant shape, never changed after they are made.
    private static Mesh? _box, _sphere, _cylinder, _plane, _cone, _disc;

    /// <summary>A 1 m cube; scale the transform for other sizes.</summary>
    public static Mesh Box => _box ??= MeshBuilder.Box(Vector3.One);
    /// <summary>A sphere of diameter 1 m.</summary>
    public static Mesh Sphere => _sphere ??= MeshBuilder.Sphere(0.5f, 16, 24);
    /// <summary>A cylinder of diameter 1 m and height 1 m along y.</summary>
    public static Mesh Cylinder => _cylinder ??= MeshBuilder.Cylinder(0.5f, 1f, 24);
    /// <summary>A 1 m square in the xz plane, facing up.</summary>
    public static Mesh Plane => _plane ??= MeshBuilder.Plane(1f, 1f);
    /// <summary>A cone of base diameter 1 m and height 1 m along y.</summary>
    public static Mesh Cone => _cone ??= MeshBuilder.Cone(0.5f, 1f, 24);
    /// <summary>A flat disc of diameter 1 m in the xz plane, facing up.</summary>
    public static Mesh Disc => _disc ??= MeshBuilder.Disc(0.5f, 24);

    /// <summary>A capsule of the given radius and total height along y (not shared: proportions vary).</summary>
    public static Mesh Capsule(float radius, float height) => MeshBuilder.Capsule(radius, height, 16, 8);
}
