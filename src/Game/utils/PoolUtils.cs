using Torvane.Packages.Pooling;

namespace Ovrin;

/// <summary>
/// Every spawn and despawn of the game goes through here: it names the pool that serves each kind of object, guards
/// despawns against instances that are already switched off, and runs delayed despawns on the pool itself, so they
/// survive the caller being switched off or destroyed. Positions are world positions (metres), times are seconds of
/// game time. An unknown pool name is reported by the pooling package (<see cref="PoolNotFoundException"/>).
/// </summary>
public static class PoolUtils
{
    /// <summary>The general pool (effects).</summary>
    public const string POOL_KEY = "Pools";
    /// <summary>The pool of sound sources.</summary>
    public const string POOL_SOUND_KEY = "Pool_Sound";

    /// <summary>Instances collected by <see cref="AddTemp"/> for one bulk despawn by <see cref="ClearTemp"/>; the same one may appear twice.</summary>
    public static List<Transform> PoolSpawnTempList => S.Value.Temp;

    /// <summary>This world's listed instances; a new world starts with none.</summary>
    private sealed class State
    {
        public readonly List<Transform> Temp = new();
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Spawns the template of that name from "Pools".</summary>
    public static Transform Spawn(string prefapName, Vector3 position, Quaternion rotation) => SpawnByKey(POOL_KEY, prefapName, position, rotation);

    /// <summary>Spawns the given template from "Pools".</summary>
    public static Transform Spawn(Transform transform, Vector3 position, Quaternion rotation) => SpawnByKey(POOL_KEY, transform, position, rotation);

    /// <summary>Returns the instance to "Pools" unless it is already switched off.</summary>
    public static void Despawn(Transform transform) => DespawnByKey(POOL_KEY, transform);

    /// <summary>Returns the instance to "Pools" after <paramref name="time"/> seconds unless it is already switched off.</summary>
    public static void Despawn(Transform transform, float time) => DespawnByKey(POOL_KEY, transform, time);

    /// <summary>Spawns the template of that name from the pool named <paramref name="key"/>.</summary>
    public static Transform SpawnByKey(string key, string prefapName, Vector3 position, Quaternion rotation) =>
        PoolManager.Get(key).Spawn(prefapName, position, rotation);

    /// <summary>Spawns the given template from the pool named <paramref name="key"/>.</summary>
    public static Transform SpawnByKey(string key, Transform prefap, Vector3 position, Quaternion rotation) =>
        PoolManager.Get(key).Spawn(prefap, position, rotation);

    /// <summary>Returns the instance to the pool named <paramref name="key"/> unless its own active flag is already off.</summary>
    public static void DespawnByKey(string key, Transform transform)
    {
        if (!IsDespawnable(transform)) return;
        PoolManager.Get(key).Despawn(transform);
    }

    /// <summary>Returns the instance to the pool named <paramref name="key"/> after <paramref name="time"/> seconds, counted on the pool; skipped when it is already switched off.</summary>
    public static void DespawnByKey(string key, Transform transform, float time)
    {
        if (!IsDespawnable(transform)) return;
        PoolManager.Get(key).Despawn(transform, time);
    }

    /// <summary>Spawns the template of that name from "Pool_Sound" (an object with an audio source).</summary>
    public static Transform SpawnSound(string prefapName, Vector3 position, Quaternion rotation) => SpawnByKey(POOL_SOUND_KEY, prefapName, position, rotation);

    /// <summary>Spawns the given template from "Pool_Sound".</summary>
    public static Transform SpawnSound(Transform transform, Vector3 position, Quaternion rotation) => SpawnByKey(POOL_SOUND_KEY, transform, position, rotation);

    /// <summary>Returns a sound source to "Pool_Sound" unless it is already switched off.</summary>
    public static void DespawnSound(Transform transform) => DespawnByKey(POOL_SOUND_KEY, transform);

    /// <summary>Returns a sound source to "Pool_Sound" after <paramref name="time"/> seconds unless it is already switched off.</summary>
    public static void DespawnSound(Transform transform, float time) => DespawnByKey(POOL_SOUND_KEY, transform, time);

    /// <summary>Spawns the template of that name from "Pools" and returns the instance's component of type <typeparamref name="T"/>; see <see cref="SpawnByKey{T}(string, string, Vector3, Quaternion)"/> for a template without one.</summary>
    public static T? Spawn<T>(string prefapName, Vector3 position, Quaternion rotation) where T : class =>
        SpawnByKey<T>(POOL_KEY, prefapName, position, rotation);

    /// <summary>Spawns the given template from "Pools" and returns the instance's component of type <typeparamref name="T"/>.</summary>
    public static T? Spawn<T>(Transform transform, Vector3 position, Quaternion rotation) where T : class =>
        SpawnByKey<T>(POOL_KEY, transform, position, rotation);

    /// <summary>
    /// Spawns the template of that name from the pool named <paramref name="key"/> and returns the instance's component
    /// of type <typeparamref name="T"/>. An instance without one goes straight back to its pool, the fault is logged
    /// with the pool's, template's and type's names, and the result is null, so no instance is left out unreturned.
    /// </summary>
    public static T? SpawnByKey<T>(string key, string prefapName, Vector3 position, Quaternion rotation) where T : class =>
        ComponentOf<T>(key, SpawnByKey(key, prefapName, position, rotation));

    /// <summary>Spawns the given template from the pool named <paramref name="key"/> and returns the instance's component of type <typeparamref name="T"/> (null, with the instance returned, when it has none).</summary>
    public static T? SpawnByKey<T>(string key, Transform prefap, Vector3 position, Quaternion rotation) where T : class =>
        ComponentOf<T>(key, SpawnByKey(key, prefap, position, rotation));

    /// <summary>Spawns the template of that name from "Pool_Sound" and returns the instance's component of type <typeparamref name="T"/> (an audio source, for the sound manager).</summary>
    public static T? SpawnSound<T>(string prefapName, Vector3 position, Quaternion rotation) where T : class =>
        SpawnByKey<T>(POOL_SOUND_KEY, prefapName, position, rotation);

    /// <summary>Spawns the given template from "Pool_Sound" and returns the instance's component of type <typeparamref name="T"/>.</summary>
    public static T? SpawnSound<T>(Transform transform, Vector3 position, Quaternion rotation) where T : class =>
        SpawnByKey<T>(POOL_SOUND_KEY, transform, position, rotation);

    /// <summary>A fresh copy of the template (no pool) at a world position and rotation; with <paramref name="duration"/> above 0 the engine destroys it that many seconds later.</summary>
    public static GameObject SpawnInstantiate(GameObject prefap, Vector3 position, Quaternion rotation, float duration)
    {
        var copy = Object.Instantiate(prefap, position, rotation);
        if (duration > 0f) Object.Destroy(copy, duration);
        return copy;
    }

    /// <summary>A fresh copy of the template that this call never destroys.</summary>
    public static GameObject SpawnInstantiate(GameObject prefap, Vector3 position, Quaternion rotation) =>
        SpawnInstantiate(prefap, position, rotation, 0f);

    /// <summary>Lists an instance for the next <see cref="ClearTemp"/>.</summary>
    public static void AddTemp(Transform t) => PoolSpawnTempList.Add(t);

    /// <summary>Returns every listed instance to "Pools" (those already switched off are skipped), then empties the list.</summary>
    public static void ClearTemp()
    {
        var temp = S.Value.Temp;
        if (temp.Count == 0) return;
        for (int i = 0; i < temp.Count; i++) Despawn(temp[i]);
        temp.Clear();
    }

    private static T? ComponentOf<T>(string key, Transform instance) where T : class
    {
        var component = instance.GetComponent<T>();
        if (component != null) return component;
        Log.Error($"pool '{key}': the instance '{instance.Name}' has no {typeof(T).Name}; it went back to the pool");
        DespawnByKey(key, instance);
        return null;
    }

    // Only the instance's own flag counts: an instance under a switched-off parent is still despawned.
    // A destroyed instance has nothing left to return.
    private static bool IsDespawnable(Transform? transform) => transform && transform!.GameObject.ActiveSelf;
}
