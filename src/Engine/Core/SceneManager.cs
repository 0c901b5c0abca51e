namespace Torvane.Engine;

/// <summary>
/// Loads scenes by name from registered builders. A builder makes the scene's objects with <c>new GameObject</c>;
/// they wake together once the builder returns. A load replaces every loaded scene except the persistent one.
/// </summary>
public static class SceneManager
{
    // The same for every world: builders found in code (SceneRegistry); a world's own registrations come first.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<Scene>> _codeBuilders = new(StringComparer.Ordinal);

    private static SceneSet W => EngineWorld.Current.Scenes;

    /// <summary>The scene most recently loaded (not the persistent one); null before the first load.</summary>
    public static Scene? ActiveScene => W.ActiveScene;

    /// <summary>The scene that keeps objects marked to survive loads.</summary>
    public static Scene PersistentScene => W.PersistentScene;

    /// <summary>Raised after a scene has been activated (its objects are awake).</summary>
    public static event Action<Scene>? SceneLoaded { add => W.SceneLoaded += value; remove => W.SceneLoaded -= value; }

    public static IReadOnlyList<Scene> LoadedScenes => W.LoadedScenes;

    /// <summary>Scene names that can be loaded: this world's registrations and the builders found in code.</summary>
    public static IEnumerable<string> RegisteredNames => W.BuilderNames.Concat(_codeBuilders.Keys).Distinct(StringComparer.Ordinal);

    /// <summary>True while the host runs a frame of the current world (a load asked for then waits for the frame's end).</summary>
    internal static bool InFrame { get => W.InFrame; set => W.InFrame = value; }

    internal static Scene? SceneForNewObjects => W.SceneForNewObjects;

    /// <summary>While the returned handle lives, new objects are detached templates (no scene, never run).</summary>
    internal static IDisposable BuildDetached() => W.BuildDetached();

    internal static void Reset() => W.Reset();

    /// <summary>Registers (or replaces) the builder of a scene in the current world.</summary>
    public static void Register(string name, Action<Scene> builder) => W.Register(name, builder);

    /// <summary>Registers a builder found in code, for every world (a world's own registration of the name wins).</summary>
    internal static void RegisterCode(string name, Action<Scene> builder) => _codeBuilders[name] = builder;

    public static bool IsRegistered(string name) => W.BuilderOf(name) != null;

    /// <summary>Forgets the current world's own registrations (the builders found in code stay).</summary>
    public static void ClearRegistrations() => W.ClearRegistrations();

    internal static Action<Scene>? CodeBuilderOf(string name) => _codeBuilders.TryGetValue(name, out var b) ? b : null;

    /// <summary>
    /// Loads a scene, replacing the loaded ones. Called inside a frame it takes effect at the end of that frame;
    /// outside a frame (start-up, tests) at once. An unknown name or a failing builder is logged and changes nothing.
    /// </summary>
    public static void LoadScene(string name) => W.LoadScene(name);

    /// <summary>Starts loading a scene over the next frames; the current scenes keep running until it activates.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => W.LoadSceneAsync(name);

    /// <summary>Builds and activates a scene at once; returns false (and logs why) when its builder fails.</summary>
    internal static bool LoadNow(string name) => W.LoadNow(name);

    internal static void TickAsyncLoads() => W.TickAsyncLoads();
    internal static void ApplyPendingLoad() => W.ApplyPendingLoad();
    internal static void MoveToPersistent(Object obj) => W.MoveToPersistent(obj);
    internal static T? FindFirst<T>() where T : class => W.FindFirst<T>();
    internal static List<T> FindAll<T>() where T : class => W.FindAll<T>();
    internal static int CountAll<T>() where T : class => W.CountAll<T>();
    internal static GameObject? FindByName(string name) => W.FindByName(name);

    /// <summary>Every running scene, the persistent one last (for the host's per-scene work: physics, rendering).</summary>
    internal static void ForEachRunning(Action<Scene> action) => W.ForEachRunning(action);
}

/// <summary>One world's scenes (see <see cref="SceneManager"/>): the loaded ones, the persistent one, loads under way.</summary>
internal sealed class SceneSet
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private Scene? _building;
    private Scene _persistent = new("(persistent)", persistent: true) { IsRunning = true };
    private string? _pendingLoad;
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    internal bool InFrame;

    /// <summary>The scene most recently loaded (not the persistent one); null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene that keeps objects marked to survive loads.</summary>
    public Scene PersistentScene => _persistent;

    /// <summary>Raised after a scene has been activated (its objects are awake).</summary>
    public Action<Scene>? SceneLoaded;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public IEnumerable<string> BuilderNames => _builders.Keys;

    private int _detachedDepth;

    internal Scene? SceneForNewObjects => _detachedDepth > 0 ? null : _building ?? ActiveScene ?? EnsureDefaultScene();

    internal IDisposable BuildDetached()
    {
        _detachedDepth++;
        return new DetachedScope(this);
    }

    private sealed class DetachedScope(SceneSet scenes) : IDisposable
    {
        private bool _done;
        public void Dispose() { if (!_done) { _done = true; scenes._detachedDepth--; } }
    }

    internal void Reset()
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        _loaded.Clear();
        foreach (var go in _persistent._roots.ToArray()) Runtime.DestroyNow(go);
        _persistent.DisposePhysics();
        _persistent = new Scene("(persistent)", persistent: true) { IsRunning = true };
        ActiveScene = null;
        _building = null;
        _pendingLoad = null;
        _detachedDepth = 0;
        _asyncLoads.Clear();
        SceneLoaded = null;
        InFrame = false;
    }

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public Action<Scene>? BuilderOf(string name) => _builders.TryGetValue(name, out var b) ? b : SceneManager.CodeBuilderOf(name);

    public void ClearRegistrations() => _builders.Clear();

    /// <summary>Takes over the registrations of a world that gives way to this one (made before its host existed).</summary>
    public void Adopt(SceneSet from)
    {
        foreach (var (name, builder) in from._builders) _builders.TryAdd(name, builder);
    }

    private string KnownScenes => string.Join(", ", SceneManager.RegisteredNames);

    private Scene EnsureDefaultScene()
    {
        var s = new Scene("Untitled") { IsRunning = true };
        _loaded.Add(s);
        ActiveScene = s;
        return s;
    }

    /// <summary>
    /// Loads a scene, replacing the loaded ones. Called inside a frame it takes effect at the end of that frame;
    /// outside a frame (start-up, tests) at once. An unknown name or a failing builder is logged and changes nothing.
    /// </summary>
    public void LoadScene(string name)
    {
        if (BuilderOf(name) == null)
        {
            Log.Error($"scene '{name}' is not registered; known scenes: {KnownScenes}");
            return;
        }
        if (InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    /// <summary>Starts loading a scene over the next frames; the current scenes keep running until it activates.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (BuilderOf(name) == null)
        {
            Log.Error($"scene '{name}' is not registered; known scenes: {KnownScenes}");
            op.IsDone = true;
            op.Failed = true;
            return op;
        }
        op._framesLeft = 3;
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Builds and activates a scene at once; returns false (and logs why) when its builder fails.</summary>
    internal bool LoadNow(string name)
    {
        var scene = Build(name);
        if (scene == null) return false;
        Activate(scene);
        return true;
    }

    private Scene? Build(string name)
    {
        var scene = new Scene(name);
        var previous = _building;
        _building = scene;
        try
        {
            BuilderOf(name)!(scene);
            return scene;
        }
        catch (Exception e)
        {
            // The type and the trace say where: "Object reference not set" alone does not.
            Log.Error($"scene '{name}' could not be built: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            foreach (var go in scene._roots.ToArray()) Runtime.DestroyNow(go);
            scene.DisposePhysics();
            return null;
        }
        finally
        {
            _building = previous;
        }
    }

    private void Activate(Scene scene)
    {
        foreach (var old in _loaded.ToArray()) Unload(old);
        _loaded.Clear();
        _loaded.Add(scene);
        ActiveScene = scene;
        scene.IsRunning = true;
        foreach (var root in scene._roots.ToArray()) Runtime.RefreshHierarchy(root);
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, $"scene '{scene.Name}' loaded handler"); }
    }

    private void Unload(Scene scene)
    {
        scene.IsRunning = false;
        foreach (var root in scene._roots.ToArray()) Runtime.DestroyNow(root);
        scene._roots.Clear();
        scene.DisposePhysics();
        scene.IsUnloaded = true;
    }

    /// <summary>Advances asynchronous loads by one frame (called by the host at the start of a frame).</summary>
    internal void TickAsyncLoads()
    {
        for (int i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            if (op.IsDone) continue;
            if (op._built == null)
            {
                op._built = Build(op.SceneName);
                if (op._built == null) { op.IsDone = true; op.Failed = true; continue; }
            }
            if (op._framesLeft > 0)
            {
                op._framesLeft--;
                op.Progress = 0.9f * (3 - op._framesLeft) / 3f;
                continue;
            }
            if (!op.AllowSceneActivation) { op.Progress = 0.9f; continue; }
            Activate(op._built);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
        _asyncLoads.RemoveAll(o => o.IsDone);
    }

    /// <summary>Applies a synchronous load asked for during the frame (called by the host at the end of a frame).</summary>
    internal void ApplyPendingLoad()
    {
        if (_pendingLoad == null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
    }

    internal void MoveToPersistent(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null) return;
        var root = go.Transform.Root.GameObject;
        var scene = root._scene;
        if (scene == _persistent) return;
        scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        Runtime.RefreshHierarchy(root);
    }

    // ---- queries (active objects of running scenes, persistent scene last) ----

    internal T? FindFirst<T>() where T : class
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var found = FindIn<T>(_loaded[s]);
            if (found != null) return found;
        }
        return FindIn<T>(_persistent);
    }

    private static T? FindIn<T>(Scene scene) where T : class
    {
        if (!scene.IsRunning) return null;
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindInTree<T>(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindInTree<T>(GameObject go) where T : class
    {
        if (!go._activeInHierarchy) return null;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._destroyed) return t;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInTree<T>(children[i].GameObject);
            if (found != null) return found;
        }
        return null;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int s = 0; s < RunningSlots; s++)
        {
            var roots = RunningAt(s)?._roots;
            if (roots != null) for (int r = 0; r < roots.Count; r++) Collect(roots[r], list);
        }
        return list;
    }

    internal int CountAll<T>() where T : class
    {
        int n = 0;
        for (int s = 0; s < RunningSlots; s++)
        {
            var roots = RunningAt(s)?._roots;
            if (roots != null) for (int r = 0; r < roots.Count; r++) n += Count<T>(roots[r]);
        }
        return n;
    }

    // Running scenes by slot, the persistent one last; walked by index (no iterator object), so queries made
    // every frame allocate nothing.
    private int RunningSlots => _loaded.Count + 1;
    private Scene? RunningAt(int slot) => slot < _loaded.Count ? (_loaded[slot].IsRunning ? _loaded[slot] : null) : _persistent;

    private static void Collect<T>(GameObject go, List<T> list) where T : class
    {
        if (!go._activeInHierarchy) return;
        foreach (var c in go._components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in go.Transform._children) Collect(child.GameObject, list);
    }

    private static int Count<T>(GameObject go) where T : class
    {
        if (!go._activeInHierarchy) return 0;
        int n = 0;
        foreach (var c in go._components) if (c is T && !c._destroyed) n++;
        foreach (var child in go.Transform._children) n += Count<T>(child.GameObject);
        return n;
    }

    internal GameObject? FindByName(string name)
    {
        for (int s = 0; s < RunningSlots; s++)
        {
            var roots = RunningAt(s)?._roots;
            if (roots == null) continue;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindNamed(roots[r], name);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static GameObject? FindNamed(GameObject go, string name)
    {
        if (!go._activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform._children)
        {
            var found = FindNamed(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every running scene, the persistent one last (for the host's per-scene work: physics, rendering).</summary>
    internal void ForEachRunning(Action<Scene> action)
    {
        for (int i = 0; i < _loaded.Count; i++) if (_loaded[i].IsRunning) action(_loaded[i]);
        action(_persistent);
    }
}
