namespace Torvane.Packages.Pooling;

/// <summary>
/// The process-wide registry of pools by name. A <see cref="SpawnPool"/> registers itself when its object first
/// becomes active and leaves when it is destroyed (with its scene); an engine reset empties the registry.
/// </summary>
public static class PoolManager
{
    private static readonly Dictionary<string, SpawnPool> _pools = new(StringComparer.Ordinal);

    static PoolManager() => EngineState.ResetHooks += () => _pools.Clear();

    /// <summary>The names of the registered pools.</summary>
    public static IReadOnlyCollection<string> Names => _pools.Keys;

    /// <summary>The pool of this name.</summary>
    /// <exception cref="PoolNotFoundException">No live pool bears the name.</exception>
    public static SpawnPool Get(string poolName)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (TryGet(poolName, out var pool)) return pool;
        throw new PoolNotFoundException(poolName, _pools.Keys);
    }

    /// <summary>Looks a pool up without failing; false when no live pool bears the name.</summary>
    public static bool TryGet(string poolName, out SpawnPool pool)
    {
        if (_pools.TryGetValue(poolName, out var found))
        {
            if (found) { pool = found; return true; }
            _pools.Remove(poolName); // destroyed without its OnDestroy having run
        }
        pool = null!;
        return false;
    }

    internal static void Register(SpawnPool pool)
    {
        if (_pools.TryGetValue(pool.PoolName, out var other) && other && !ReferenceEquals(other, pool))
            Log.Warning($"two object pools are named '{pool.PoolName}'; the one on '{pool.GameObject.Name}' replaces the one on '{other.GameObject.Name}'");
        _pools[pool.PoolName] = pool;
    }

    internal static void Unregister(SpawnPool pool)
    {
        if (_pools.TryGetValue(pool.PoolName, out var registered) && ReferenceEquals(registered, pool))
            _pools.Remove(pool.PoolName);
    }
}
