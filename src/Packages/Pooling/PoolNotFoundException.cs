namespace Torvane.Packages.Pooling;

/// <summary>Thrown when a pool is looked up by a name that no registered pool bears.</summary>
public sealed class PoolNotFoundException : KeyNotFoundException
{
    /// <summary>The name that was looked up.</summary>
    public string PoolName { get; }

    public PoolNotFoundException(string poolName, IEnumerable<string> known)
        : base($"no object pool named '{poolName}' is registered (pools: {Describe(known)}); a pool registers when its object first becomes active")
    {
        PoolName = poolName;
    }

    private static string Describe(IEnumerable<string> known)
    {
        var text = string.Join(", ", known.Select(n => "'" + n + "'"));
        return text.Length == 0 ? "none" : text;
    }
}
