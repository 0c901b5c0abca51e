using Rl = Raylib_cs;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The frame's static items merged into a few large vertex-coloured meshes, rebuilt and uploaded only when the
/// engine's static version changes. Items are grouped by emission and the unlit flag, which stay per batch.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Vertices gathered into one merged mesh before a new one starts (under the 16-bit index limit).</summary>
    private const int VerticesPerBatch = 60000;

    public sealed class Batch
    {
        public Color Emission;
        public bool Unlit;
        public readonly List<Rl.Mesh> Parts = new();
    }

    private readonly List<Batch> _batches = new();
    private int _version = int.MinValue;

    /// <summary>The batches (a list, so iterating it makes no garbage).</summary>
    public List<Batch> Batches => _batches;

    /// <summary>Meshes of the current batches (for tests and the benchmark).</summary>
    public int PartCount { get { int n = 0; foreach (var b in _batches) n += b.Parts.Count; return n; } }

    public void Update(RenderFrame f)
    {
        if (f.StaticVersion == _version) return;
        _version = f.StaticVersion;
        Clear();
        var groups = new Dictionary<(Color, bool), List<(Mesh, System.Numerics.Matrix4x4, Color)>>();
        foreach (var item in f.Static)
        {
            if (item.Mesh == null || item.Mesh.Vertices.Length == 0) continue;
            var key = (item.Emission, item.Unlit);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((item.Mesh, item.World, item.Color));
        }
        foreach (var ((emission, unlit), items) in groups)
        {
            var batch = new Batch { Emission = emission, Unlit = unlit };
            var chunk = new List<(Mesh Mesh, System.Numerics.Matrix4x4 World, Color Color)>();
            int vertices = 0;
            foreach (var it in items)
            {
                if (vertices > 0 && vertices + it.Item1.Vertices.Length > VerticesPerBatch) Flush();
                chunk.Add(it);
                vertices += it.Item1.Vertices.Length;
            }
            Flush();
            _batches.Add(batch);

            void Flush()
            {
                if (chunk.Count == 0) return;
                GpuMesh.Upload(MeshBuilder.Merge("static batch", chunk), batch.Parts);
                chunk.Clear();
                vertices = 0;
            }
        }
    }

    private void Clear()
    {
        foreach (var b in _batches) GpuMesh.Unload(b.Parts);
        _batches.Clear();
    }

    public void Dispose() => Clear();
}
