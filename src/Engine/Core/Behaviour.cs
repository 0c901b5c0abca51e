using System.Collections;

namespace Torvane.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks. The engine calls them in this order:
/// Awake (once, when the object is first active in the hierarchy) → OnEnable → Start (once, before its first
/// FixedUpdate or Update) → FixedUpdate (each fixed step) / Update (each frame) / LateUpdate (each frame, after
/// every Update and the routines) → OnDisable (when disabled or its object deactivated) → OnDestroy (at the end of
/// the frame its destruction was asked for). Trigger and collision hooks run inside the fixed step, after physics.
/// An exception in a hook is logged with the object and component names, and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _isLive, _queuedForStart;
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;
    internal HookMask _hooks;
    /// <summary>Entries this behaviour has in the invocation list (cancelled ones until they are swept).</summary>
    internal int _invocationCount;
    internal List<Routine> _routines = new(0);

    /// <summary>Whether the component runs; a disabled one gets no updates but keeps its state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy of a running scene.</summary>
    public bool IsActiveAndEnabled => _isLive;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider entered this object's trigger volume, or this object's collider entered a trigger (fixed step).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Once per fixed step while the other collider stays inside.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this behaviour; its first step runs at once. Routines end when the behaviour is
    /// disabled, its object deactivated or destroyed; starting one on an inactive behaviour does nothing (with a warning).</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, null, routine);

    /// <summary>Starts a named routine, replacing a running one of the same name on this behaviour.</summary>
    public Routine StartRoutine(string name, IEnumerator routine)
    {
        StopRoutine(name);
        return Routines.Start(this, name, routine);
    }

    /// <summary>Stops the running routine of this name, if any.</summary>
    public void StopRoutine(string name)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].Name == name) _routines[i].Stop();
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
    }

    /// <summary>True while a routine of this name runs on this behaviour.</summary>
    public bool IsRoutineRunning(string name)
    {
        foreach (var r in _routines) if (r.Name == name && r.IsRunning) return true;
        return false;
    }

    // ---- invocations ----

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time, under a name for cancelling.</summary>
    public void Invoke(string name, Action action, float delay) => Invocations.Add(this, name, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float period) => Invocations.Add(this, name, action, delay, period);

    public void CancelInvoke(string name) => Invocations.Cancel(this, name);
    public void CancelInvoke() => Invocations.Cancel(this, null);
    public bool IsInvoking(string name) => Invocations.IsInvoking(this, name);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
}
