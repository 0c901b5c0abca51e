namespace Torvane.Engine;

/// <summary>
/// Base of everything the engine owns: game objects and their components.
/// A destroyed object compares equal to null and converts to false.
/// </summary>
public abstract class Object
{
    // The same for every world: ids only need to differ, and differing across worlds costs nothing.
    private static int _nextId = 1;
    internal bool _destroyed;
    /// <summary>Waiting in the end-of-frame destroy queue: a flag, so asking again costs nothing and no search.</summary>
    internal bool _queuedForDestroy;

    /// <summary>A number unique among the objects of this process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame its destruction was asked for).</summary>
    public bool IsDestroyed => _destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null) return b!._destroyed;
        if (b is null) return a._destroyed;
        return false;
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static implicit operator bool(Object? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && _destroyed);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => Name;

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(Object? obj) => Runtime.Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float delay) => Runtime.Destroy(obj, delay);

    /// <summary>Destroys at once, skipping the end-of-frame deferral (tests and teardown).</summary>
    public static void DestroyImmediate(Object? obj) => Runtime.DestroyNow(obj);

    /// <summary>Keeps the object's root alive across scene loads, in the persistent scene.</summary>
    public static void DontDestroyOnLoad(Object obj) => SceneManager.MoveToPersistent(obj);

    /// <summary>The first component of type T on an active object of a loaded scene, in scene and hierarchy order; null when none.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => SceneManager.FindFirst<T>();

    /// <summary>Every component of type T on active objects of loaded scenes.</summary>
    public static List<T> FindObjectsByType<T>() where T : class => SceneManager.FindAll<T>();

    /// <summary>Counts components of type T on active objects of loaded scenes without allocating.</summary>
    public static int CountObjectsByType<T>() where T : class => SceneManager.CountAll<T>();

    /// <summary>A copy of a game object or of the object carrying a component, with its children, in the active scene.</summary>
    public static T Instantiate<T>(T original) where T : Object => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Cloner.Instantiate(original, parent, null, null);

    /// <summary>A copy placed at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Object
        => Cloner.Instantiate(original, parent, position, rotation);
}
