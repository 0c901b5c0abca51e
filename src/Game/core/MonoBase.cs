namespace Ovrin;

/// <summary>
/// The game's component base: caches its transform and where the object stood when the component was created.
/// Derived classes that override <see cref="Awake"/> call the base first, so the capture always happens.
/// </summary>
public class MonoBase : Behaviour
{
    /// <summary>The component's own transform, cached at creation.</summary>
    public Transform trans = null!;
    /// <summary>World position (metres) at creation.</summary>
    public Vector3 BeginPosition;
    /// <summary>Position relative to the parent at creation.</summary>
    public Vector3 BeginLocalPosition;
    /// <summary>Local scale at creation.</summary>
    public Vector3 BeginScale;

    /// <summary>Once, when the engine first initialises the component (scene load, or first activation).</summary>
    protected override void Awake()
    {
        trans = Transform;
        BeginPosition = trans.Position;
        BeginLocalPosition = trans.LocalPosition;
        BeginScale = trans.LocalScale;
    }

    protected override void OnEnable() { }
    protected override void OnDisable() { }

    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected override void OnCollisionEnter(Collision collision) { }
    protected override void OnCollisionExit(Collision collision) { }
    protected override void OnTriggerEnter(Collider other) { }
    protected override void OnTriggerExit(Collider other) { }
    protected override void OnTriggerStay(Collider other) { }

    /// <summary>Activates or deactivates the object that carries this component.</summary>
    public void SetActive(bool status) => GameObject.SetActive(status);

    /// <summary>Puts the transform back at its creation-time world position (metres); rotation is left alone.</summary>
    public void ResetPositionToBegin() => Created().Position = BeginPosition;

    /// <summary>Puts the transform back at its creation-time position relative to its current parent; rotation is left alone.</summary>
    public void ResetLocalPositionToBegin() => Created().LocalPosition = BeginLocalPosition;

    /// <summary>Puts the transform back at its creation-time local scale; rotation is left alone.</summary>
    public void ResetScale() => Created().LocalScale = BeginScale;

    /// <summary>The cached transform; a component whose object was never active has no begin values to go back to.</summary>
    private Transform Created() => trans ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{Name}' has not been created yet (its object was never active), so it has no begin values");
}

/// <summary>
/// A component reached from anywhere as <c>T.Instance</c>: the cached live instance, else the first active one in the
/// loaded scenes, else a new empty object named "(singleton) " plus the type's full name carrying a fresh T.
/// </summary>
public class SingletonGame<T> : MonoBase where T : SingletonGame<T>, new()
{
    /// <summary>This world's cached instance of T; a new world resolves its own.</summary>
    private sealed class State
    {
        public T? Instance;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    // The same for every world: whether the log has been told that this type was made empty, once per type and
    // process, so a per-frame lookup (or a host made per test) cannot flood it.
    private static volatile bool _madeEmptyReported;

    /// <summary>The one instance of T: the cached live one, else the first on an active object of the loaded scenes, else a new one (the first time for each type, the log says so with the type's name).</summary>
    public static T Instance
    {
        get
        {
            var s = S.Value;
            if (s.Instance != null) return s.Instance; // a destroyed instance compares equal to null
            s.Instance = Object.FindFirstObjectByType<T>();
            if (Object.CountObjectsByType<T>() > 1) return s.Instance!;
            if (s.Instance == null)
            {
                var go = new GameObject("(singleton) " + typeof(T).FullName);
                s.Instance = go.AddComponent<T>();
                // Kept, as the game relies on it, but said: a missing object in a scene is otherwise silent.
                if (!_madeEmptyReported)
                    Log.Info($"no {typeof(T).Name} in the loaded scenes; an empty one was made on '{go.Name}' (said once for this type)");
                _madeEmptyReported = true;
            }
            return s.Instance;
        }
    }

    /// <summary>True when an instance is cached and alive, without resolving one.</summary>
    public static bool HasInstance => S.Value.Instance != null;
}
