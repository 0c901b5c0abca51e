namespace Torvane.Engine;

/// <summary>A loaded scene: its root objects and its physics world. Built by a registered scene builder.</summary>
public sealed class Scene
{
    internal readonly SlotList<GameObject> _roots = new(16);
    private PhysicsWorld? _physics;

    public string Name { get; }

    /// <summary>True from activation until unload: its objects run.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>True once the scene has been unloaded; its objects are destroyed.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>The persistent scene holds objects kept across loads; it is never unloaded.</summary>
    public bool IsPersistent { get; }

    /// <summary>The sky, fog and ambient light of this scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    /// <summary>The scene's physics world, created on first use; stepped at the fixed rate while the scene runs.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    internal PhysicsWorld? PhysicsIfCreated => _physics;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject go)
    {
        go._scene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        if (go._scene == this) go._scene = null;
    }

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRootLast(GameObject go)
    {
        if (_roots.Remove(go)) _roots.Add(go);
    }

    internal void DisposePhysics()
    {
        _physics?.Dispose();
        _physics = null;
    }

    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load: its progress rises from 0 to 1 and <see cref="IsDone"/> turns true when the new scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }

    /// <summary>0 to 1; 0.9 means loaded and waiting for activation, 1 means active. A failed load stays below 1.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the load has finished: the new scene is active, or the load failed (see <see cref="Failed"/>).</summary>
    public bool IsDone { get; internal set; }
    /// <summary>True when the scene is unknown or its builder failed (the log says why); the current scene stays.</summary>
    public bool Failed { get; internal set; }

    /// <summary>When false the loaded scene waits at progress 0.9 until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the new scene is active (never for a failed load).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int _framesLeft;
    internal Scene? _built;

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"scene load '{SceneName}' completion"); }
    }
}
