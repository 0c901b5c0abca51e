using System.Numerics;
using Rl = Raylib_cs;

namespace Torvane.Engine.Raylib;

/// <summary>
/// Uploads engine meshes to the GPU as raylib meshes, flat-shaded: every triangle gets its own three vertices
/// with the facet's normal (turned to the side the mesh's own normals point to), so per-vertex lighting shades
/// each facet evenly. Parts carry no index buffer (vertex i is the i-th corner, so raylib draws the vertices in order)
/// and keep no CPU copy once uploaded. A mesh is split into parts of at most 65,535 vertices, the most raylib's
/// 16-bit mesh indices can address, so a part stays valid should it ever carry indices.
/// Every part gets a colour buffer (white when the mesh has none), so no draw relies on a default attribute.
/// </summary>
internal static unsafe class GpuMesh
{
    public const int MaxVertices = 65535;
    private const int TrianglesPerPart = MaxVertices / 3;

    /// <summary>Uploads <paramref name="mesh"/> and appends its parts to <paramref name="parts"/>.</summary>
    public static void Upload(Mesh mesh, List<Rl.Mesh> parts)
    {
        int triangles = mesh.Indices.Length / 3;
        for (int first = 0; first < triangles; first += TrianglesPerPart)
            parts.Add(UploadPart(mesh, first, Math.Min(TrianglesPerPart, triangles - first)));
    }

    private static Rl.Mesh UploadPart(Mesh mesh, int firstTriangle, int triangles)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors; var idx = mesh.Indices;
        int count = triangles * 3;
        var m = new Rl.Mesh { VertexCount = count, TriangleCount = triangles };
        m.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Rl.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        m.Colors = (byte*)Rl.Raylib.MemAlloc((uint)(count * 4));
        for (int t = 0; t < triangles; t++)
        {
            int i0 = idx[(firstTriangle + t) * 3], i1 = idx[(firstTriangle + t) * 3 + 1], i2 = idx[(firstTriangle + t) * 3 + 2];
            var facet = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
            var smooth = n[i0] + n[i1] + n[i2];
            if (facet.LengthSquared() > 1e-20f)
            {
                facet = Vector3.Normalize(facet);
                if (Vector3.Dot(facet, smooth) < 0) facet = -facet;
            }
            else facet = smooth.LengthSquared() > 1e-12f ? Vector3.Normalize(smooth) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int s = k == 0 ? i0 : k == 1 ? i1 : i2;
                int d = t * 3 + k;
                var p = v[s];
                m.Vertices[3 * d] = p.X; m.Vertices[3 * d + 1] = p.Y; m.Vertices[3 * d + 2] = p.Z;
                m.Normals[3 * d] = facet.X; m.Normals[3 * d + 1] = facet.Y; m.Normals[3 * d + 2] = facet.Z;
                m.TexCoords[2 * d] = 0; m.TexCoords[2 * d + 1] = 0;
                var col = c != null ? c[s] : Color.White;
                m.Colors[4 * d] = col.R8; m.Colors[4 * d + 1] = col.G8; m.Colors[4 * d + 2] = col.B8; m.Colors[4 * d + 3] = col.A8;
            }
        }
        Rl.Raylib.UploadMesh(ref m, false);
        // The GPU has its own copies now and raylib draws from the buffers alone, so the CPU copies are freed
        // rather than kept beside the buffers for the mesh's lifetime.
        FreeCpuCopies(ref m);
        return m;
    }

    private static void FreeCpuCopies(ref Rl.Mesh m)
    {
        Rl.Raylib.MemFree(m.Vertices); m.Vertices = null;
        Rl.Raylib.MemFree(m.Normals); m.Normals = null;
        Rl.Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Rl.Raylib.MemFree(m.Colors); m.Colors = null;
    }

    public static void Unload(List<Rl.Mesh> parts)
    {
        foreach (var p in parts) Rl.Raylib.UnloadMesh(p);
        parts.Clear();
    }
}
