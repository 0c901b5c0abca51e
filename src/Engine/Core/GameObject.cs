namespace Torvane.Engine;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : Object, ISlotted
{
    private int _rootSlot = -1;
    int ISlotted.Slot { get => _rootSlot; set => _rootSlot = value; }
    private string _name;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new(2);
    internal Scene? _scene;
    /// <summary>Listed tweens whose target is this object or one of its components.</summary>
    internal int _tweenCount;

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The object's tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>The object's layer, 0 to 31: queries' layer masks and the physics layer collision matrix read it.</summary>
    public int Layer
    {
        get => _layer;
        set { if (_layer == value) return; _layer = value; Physics.LayersChanged(); }
    }
    private int _layer;

    /// <summary>The object's transform (always the first component).</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Root.GameObject._scene;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, its parents active, and in a running scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Makes an object in the scene being built, or else in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.SceneForNewObjects) { }

    /// <summary>Makes an object at the root of a given scene; null makes a detached template that never runs.</summary>
    public GameObject(string name, Scene? scene)
    {
        _name = name;
        Transform = new Transform();
        Transform._gameObject = this;
        Transform._transform = Transform;
        _components.Add(Transform);
        if (scene != null) scene.AddRoot(this);
        _activeInHierarchy = ComputeActive();
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component; on an active object of a running scene its Awake and OnEnable run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c._gameObject = this;
        c._transform = Transform;
        _components.Add(c);
        if (c is RectTransform || c is Canvas)
        {
            Transform._uiNode = true;
            UiSystem.MarkLayoutDirty(Transform);
        }
        if (c is Behaviour b) Runtime.OnBehaviourAdded(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Only a detached template (no scene at its root) is searched while inactive; _scene is set on roots only.
        if (!includeInactive && !_activeInHierarchy && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in Transform._children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; children follow through the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime.RefreshHierarchy(this);
    }

    internal bool ComputeActive()
    {
        if (_destroyed || !_activeSelf) return false;
        var parent = Transform.Parent;
        if (parent is not null) return parent.GameObject._activeInHierarchy;
        return _scene != null && _scene.IsRunning;
    }

    /// <summary>The first object with this name among active objects of loaded scenes.</summary>
    public static GameObject? Find(string name) => SceneManager.FindByName(name);
}
