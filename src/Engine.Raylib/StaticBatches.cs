using Rl = Raylib_cs;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The frame's static groups (one look in one world cell each) merged into vertex-coloured meshes, rebuilt and
/// uploaded only when the engine's static version changes. A group the camera cannot see is not drawn.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Vertices gathered into one merged mesh before a new one starts (under the 16-bit index limit).</summary>
    private const int VerticesPerBatch = 60000;

    public sealed class Batch
    {
        public Color Emission;
        public bool Unlit;
        /// <summary>The engine's group this batch draws; its visibility is read every frame.</summary>
        public StaticGroup Group = null!;
        public readonly List<Rl.Mesh> Parts = new();
    }

    private readonly List<Batch> _batches = new();
    private readonly List<(Mesh Mesh, System.Numerics.Matrix4x4 World, Color Color)> _chunk = new();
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
        foreach (var group in f.StaticGroups)
        {
            var batch = new Batch { Emission = group.Emission, Unlit = group.Unlit, Group = group };
            int vertices = 0;
            foreach (int index in group.Items)
            {
                var item = f.Static[index];
                if (item.Mesh == null || item.Mesh.Vertices.Length == 0) continue;
                if (vertices > 0 && vertices + item.Mesh.Vertices.Length > VerticesPerBatch) { Flush(batch); vertices = 0; }
                _chunk.Add((item.Mesh, item.World, item.Color));
                vertices += item.Mesh.Vertices.Length;
            }
            Flush(batch);
            if (batch.Parts.Count > 0) _batches.Add(batch);
        }
    }

    private void Flush(Batch batch)
    {
        if (_chunk.Count == 0) return;
        GpuMesh.Upload(MeshBuilder.Merge("static batch", _chunk), batch.Parts);
        _chunk.Clear();
    }

    private void Clear()
    {
        foreach (var b in _batches) GpuMesh.Unload(b.Parts);
        _batches.Clear();
    }

    public void Dispose() => Clear();
}
