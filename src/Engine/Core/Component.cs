namespace Torvane.Engine;

/// <summary>A part of a game object. Every component knows its object and the object's transform.</summary>
public abstract class Component : Object
{
    internal GameObject? _gameObject;
    /// <summary>The object's transform, kept beside the object when the component is attached: behaviours and the
    /// frame's lists read it many times a frame, and this saves them the hop through the object.</summary>
    internal Transform? _transform;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform Transform => _transform ?? GameObject.Transform;

    public override string Name { get => _gameObject?.Name ?? GetType().Name; set { if (_gameObject != null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the cloner after a member-wise copy, so engine components can reset their runtime state.</summary>
    internal virtual void OnCloned() { }

    internal Component CloneShallow() => (Component)MemberwiseClone();
}
