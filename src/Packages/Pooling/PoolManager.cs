namespace Torvane.Packages.Pooling;

/// <summary>
/// The game's registry of pools by name (one per engine world). A <see cref="SpawnPool"/> registers itself when its
/// object first becomes active and leaves when it is destroyed (with its scene); a new world starts with none.
/// </summary>
public static class PoolManager
{
    private static readonly WorldLocal<Dictionary<string, SpawnPool>> S = new(() => new(StringComparer.Ordinal));

    /// <summary>The names of the registered pools.</summary>
    public static IReadOnlyCollection<string> Names => S.Value.Keys;

    /// <summary>The pool of this name.</summary>
    /// <exception cref="PoolNotFoundException">No live pool bears the name.</exception>
    public static SpawnPool Get(string poolName)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (TryGet(poolName, out var pool)) return pool;
        throw new PoolNotFoundException(poolName, S.Value.Keys);
    }

    /// <summary>Looks a pool up without failing; false when no live pool bears the name.</summary>
    public static bool TryGet(string poolName, out SpawnPool pool)
    {
        var pools = S.Value;
        if (pools.TryGetValue(poolName, out var found))
        {
            if (found) { pool = found; return true; }
            pools.Remove(poolName); // destroyed without its OnDestroy having run
        }
        pool = null!;
        return false;
    }

    internal static void Register(SpawnPool pool)
    {
        var pools = S.Value;
        if (pools.TryGetValue(pool.PoolName, out var other) && other && !ReferenceEquals(other, pool))
            Log.Warning($"two object pools are named '{pool.PoolName}'; the one on '{pool.GameObject.Name}' replaces the one on '{other.GameObject.Name}'");
        pools[pool.PoolName] = pool;
    }

    internal static void Unregister(SpawnPool pool)
    {
        var pools = S.Value;
        if (pools.TryGetValue(pool.PoolName, out var registered) && ReferenceEquals(registered, pool))
            pools.Remove(pool.PoolName);
    }
}
