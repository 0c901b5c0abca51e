using Rl = Raylib_cs;

namespace Torvane.Engine.Raylib;

/// <summary>
/// GPU copies of the meshes drawn one by one, keyed by the mesh object and uploaded again when its
/// <see cref="Mesh.Version"/> changes. Copies unused for a while are released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public int Version;
        public int LastUsed;
        public readonly List<Rl.Mesh> Parts = new();
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private int _frame;
    private int _lastSweep;

    public int Count => _entries.Count;

    public void BeginFrame(int frameIndex) => _frame = frameIndex;

    public List<Rl.Mesh> Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.Version };
            GpuMesh.Upload(mesh, e.Parts);
            _entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            GpuMesh.Unload(e.Parts);
            GpuMesh.Upload(mesh, e.Parts);
            e.Version = mesh.Version;
        }
        e.LastUsed = _frame;
        return e.Parts;
    }

    public void EndFrame()
    {
        if (_frame - _lastSweep < EvictAfterFrames && _frame >= _lastSweep) return;
        _lastSweep = _frame;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames || e.LastUsed > _frame) _stale.Add(mesh);
        foreach (var m in _stale) { GpuMesh.Unload(_entries[m].Parts); _entries.Remove(m); }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) GpuMesh.Unload(e.Parts);
        _entries.Clear();
    }
}
