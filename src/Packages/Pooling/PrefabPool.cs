namespace Torvane.Packages.Pooling;

/// <summary>The instances of one template inside a pool: how many exist and which are free for reuse.</summary>
internal sealed class PrefabPool
{
    private readonly Stack<Transform> _free = new();

    public PrefabPool(GameObject template, int preloadAmount)
    {
        Template = template;
        PreloadAmount = preloadAmount;
    }

    /// <summary>The template copied to make instances (usually detached: it never runs itself).</summary>
    public GameObject Template { get; }

    /// <summary>The name the pool knows the template by: the template's name when it was added.</summary>
    public string Name => Template.Name;

    /// <summary>Instances made when the pool wakes.</summary>
    public int PreloadAmount { get; }

    /// <summary>Instances made so far (spawned or free); also numbers the new ones.</summary>
    public int Created { get; set; }

    /// <summary>Instances currently handed out.</summary>
    public int SpawnedCount { get; set; }

    /// <summary>Instances waiting for reuse.</summary>
    public int FreeCount => _free.Count;

    public void PushFree(Transform instance) => _free.Push(instance);

    /// <summary>A free live instance, or null; instances destroyed by someone else are dropped on the way.</summary>
    public Transform? PopFree(Action<Transform> forget)
    {
        while (_free.Count > 0)
        {
            var t = _free.Pop();
            if (t) return t;
            forget(t);
        }
        return null;
    }
}
