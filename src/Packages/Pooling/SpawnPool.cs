using System.Collections;

namespace Torvane.Packages.Pooling;

/// <summary>
/// A pool of ready instances of its templates, registered under <see cref="PoolName"/> in <see cref="PoolManager"/>.
/// Instances live as children of the pool's object: spawning takes a free one (or makes a new one), places it and
/// switches it on; despawning switches it off and keeps it for the next spawn. Delayed despawns are routines of
/// this component, so they keep running when the caller goes away.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    private string _poolName = "";

    /// <summary>The name the pool registers under; empty means the name of its object. Renaming an awake pool re-registers it.</summary>
    public string PoolName
    {
        get => _poolName;
        set
        {
            value ??= "";
            if (_awake && value.Length == 0) value = GameObject.Name;
            if (value == _poolName) return;
            if (_awake) PoolManager.Unregister(this);
            _poolName = value;
            if (_awake) PoolManager.Register(this);
        }
    }

    private readonly List<PrefabPool> _prefabPools = new();
    private readonly Dictionary<Transform, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private GameObject? _staging;
    private bool _awake;

    private sealed class Entry
    {
        public required PrefabPool Pool;
        public bool Spawned;
        /// <summary>Counts spawns and despawns, so a delayed despawn can tell that its instance was reused meanwhile.</summary>
        public int Generation;
    }

    /// <summary>
    /// Adds a template, known by its name, and makes <paramref name="preloadAmount"/> switched-off instances of it
    /// (at once when the pool is awake, else when it wakes). Preloaded instances run no hook before their first spawn.
    /// </summary>
    /// <exception cref="ArgumentException">The pool already has a template of that name.</exception>
    public void AddTemplate(GameObject template, int preloadAmount = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (FindByName(template.Name) != null)
            throw new ArgumentException($"pool '{DisplayName}' already has a template named '{template.Name}'", nameof(template));
        var pp = new PrefabPool(template, Math.Max(0, preloadAmount));
        _prefabPools.Add(pp);
        if (_awake) Preload(pp);
    }

    /// <summary>The names of the templates, in the order they were added.</summary>
    public IEnumerable<string> TemplateNames => _prefabPools.Select(p => p.Name);

    /// <summary>Whether the pool has a template of this name.</summary>
    public bool HasTemplate(string templateName) => FindByName(templateName) != null;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(_poolName)) _poolName = GameObject.Name;
        _awake = true;
        PoolManager.Register(this);
        foreach (var pp in _prefabPools) Preload(pp);
    }

    protected override void OnDestroy() => PoolManager.Unregister(this);

    /// <summary>Spawns the template of this name at a world position and rotation; returns the active instance's transform.</summary>
    /// <exception cref="ArgumentException">The pool has no template of that name.</exception>
    public Transform Spawn(string templateName, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        var pp = FindByName(templateName)
            ?? throw new ArgumentException($"pool '{DisplayName}' has no template named '{templateName}' (templates: {string.Join(", ", TemplateNames)})", nameof(templateName));
        return SpawnFrom(pp, position, rotation);
    }

    /// <summary>Spawns the given template at a world position and rotation; a template the pool does not hold yet is added first.</summary>
    public Transform Spawn(Transform template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var go = template.GameObject;
        var pp = FindByTemplate(go);
        if (pp == null)
        {
            if (FindByName(go.Name) != null)
                throw new ArgumentException($"pool '{DisplayName}' already has a different template named '{go.Name}'", nameof(template));
            pp = new PrefabPool(go, 0);
            _prefabPools.Add(pp);
        }
        return SpawnFrom(pp, position, rotation);
    }

    private Transform SpawnFrom(PrefabPool pp, Vector3 position, Quaternion rotation)
    {
        var t = pp.PopFree(Forget) ?? MakeInstance(pp);
        var entry = _entries[t];
        entry.Spawned = true;
        entry.Generation++;
        pp.SpawnedCount++;
        t.SetPositionAndRotation(position, rotation);
        t.GameObject.SetActive(true);
        return t;
    }

    /// <summary>Switches a spawned instance off and keeps it for reuse. An instance this pool did not spawn, or one already despawned, is reported in the log and left as it is.</summary>
    public void Despawn(Transform instance)
    {
        if (!instance)
        {
            Log.Warning($"pool '{DisplayName}': despawn of a missing or destroyed instance ignored");
            return;
        }
        if (!_entries.TryGetValue(instance, out var entry))
        {
            Log.Error($"pool '{DisplayName}': '{instance.Name}' was not spawned by this pool; left as it is");
            return;
        }
        if (!entry.Spawned)
        {
            Log.Warning($"pool '{DisplayName}': '{instance.Name}' is already despawned");
            return;
        }
        entry.Spawned = false;
        entry.Generation++;
        entry.Pool.SpawnedCount--;
        instance.GameObject.SetActive(false);
        entry.Pool.PushFree(instance);
    }

    /// <summary>
    /// Despawns after <paramref name="seconds"/> of game time, counted frame by frame on this pool. The wait ends
    /// without a despawn when the instance stops being active in the scene (or is despawned and reused) meanwhile.
    /// A delay of 0 or less despawns at once.
    /// </summary>
    public void Despawn(Transform instance, float seconds)
    {
        if (seconds <= 0f) { Despawn(instance); return; }
        StartRoutine(DespawnAfterSeconds(instance, seconds));
    }

    /// <summary>The delayed despawn as a routine, for a caller that runs it itself; see <see cref="Despawn(Transform, float)"/>.</summary>
    public IEnumerator DespawnAfterSeconds(Transform instance, float seconds)
    {
        if (!instance) yield break;
        var go = instance.GameObject;
        int generation = _entries.TryGetValue(instance, out var entry) ? entry.Generation : -1;
        while (seconds > 0f)
        {
            yield return null;
            if (!go.ActiveInHierarchy) yield break;
            if (entry != null && entry.Generation != generation) yield break;
            seconds -= Time.Delta;
        }
        Despawn(instance);
    }

    /// <summary>True while the instance is handed out by this pool.</summary>
    public bool IsSpawned(Transform instance) => instance && _entries.TryGetValue(instance, out var e) && e.Spawned;

    /// <summary>Instances of the template handed out now.</summary>
    public int CountSpawned(string templateName) => FindByName(templateName)?.SpawnedCount ?? 0;

    /// <summary>Instances of the template waiting for reuse.</summary>
    public int CountFree(string templateName) => FindByName(templateName)?.FreeCount ?? 0;

    /// <summary>Instances of the template made so far.</summary>
    public int CountCreated(string templateName) => FindByName(templateName)?.Created ?? 0;

    private void Preload(PrefabPool pp)
    {
        while (pp.Created < pp.PreloadAmount) pp.PushFree(MakeInstance(pp));
    }

    /// <summary>A new switched-off instance under the pool, made without waking it.</summary>
    private Transform MakeInstance(PrefabPool pp)
    {
        // Copying under a detached parent keeps the copy from running; it is switched off before it joins the pool.
        _staging ??= new GameObject("(pool staging)", (Scene?)null);
        var copy = Object.Instantiate(pp.Template, _staging.Transform);
        copy.SetActive(false);
        copy.Transform.SetParent(Transform, false);
        pp.Created++;
        copy.Name = $"{pp.Name} {pp.Created:000}";
        _entries[copy.Transform] = new Entry { Pool = pp };
        return copy.Transform;
    }

    private void Forget(Transform destroyed) => _entries.Remove(destroyed);

    private PrefabPool? FindByName(string name)
    {
        foreach (var pp in _prefabPools) if (pp.Name == name) return pp;
        return null;
    }

    private PrefabPool? FindByTemplate(GameObject template)
    {
        foreach (var pp in _prefabPools) if (ReferenceEquals(pp.Template, template)) return pp;
        return null;
    }

    private string DisplayName => string.IsNullOrEmpty(PoolName) ? Name : PoolName;
}
