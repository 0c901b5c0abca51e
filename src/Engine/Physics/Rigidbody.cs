using System.Numerics;

namespace Torvane.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over one fixed step.</summary>
    Force,
    /// <summary>Metres per second squared, acting over one fixed step whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second added at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a moving body: the colliders on the object and its children (that have no nearer rigidbody)
/// move with it. A dynamic body is moved by the simulation and writes its transform after each fixed step; a
/// kinematic body (<see cref="IsKinematic"/>) follows its transform, or <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/>, by velocity, so what stands on it is carried. A dynamic body rotates about its
/// object's origin, so put the origin at the centre of mass.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _useGravity = true, _isKinematic, _freezeRotation, _continuous, _sleepingAllowed = true;
    private Vector3 _velocity, _angularVelocity;

    internal PhysicsWorld? _world;
    internal PhysicsBody? _body;
    /// <summary>Set while the body is leaving its world, so its colliders do not attach to it again.</summary>
    internal bool _leaving;
    internal Vector3? _movePosition;
    internal Quaternion? _moveRotation;
    /// <summary>Interpolation: the body's pose after the previous and the latest fixed step.</summary>
    internal Vector3 _prevPos, _curPos;
    internal Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    internal bool _hasHistory;

    /// <summary>Mass in kilograms (above 0); default 1.</summary>
    public float Mass
    {
        get => _mass;
        set { PhysicsChecks.Positive(value, nameof(Mass)); _mass = value; _world?.ApplySettings(this); }
    }

    /// <summary>Whether the world's gravity pulls the body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; _world?.ApplySettings(this); }
    }

    /// <summary>A kinematic body is not moved by forces or contacts; it follows its transform (or MovePosition/MoveRotation).</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; _world?.ApplySettings(this); }
    }

    /// <summary>Stops the simulation from turning the body; its rotation is then only what code writes.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation == value) return; _freezeRotation = value; _world?.ApplySettings(this); }
    }

    /// <summary>Continuous collision detection: sweeps the body through the step so a fast one cannot pass through thin geometry.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { if (_continuous == value) return; _continuous = value; _world?.ApplySettings(this); }
    }

    /// <summary>When false the body never falls asleep (for bodies that code drives every step).</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set { if (_sleepingAllowed == value) return; _sleepingAllowed = value; _world?.ApplySettings(this); }
    }

    /// <summary>Linear drag in 1/s (0 or more): the fraction of velocity lost per second, roughly; default 0.</summary>
    public float Drag
    {
        get => _drag;
        set { PhysicsChecks.NonNegative(value, nameof(Drag)); _drag = value; _world?.ApplySettings(this); }
    }

    /// <summary>Angular drag in 1/s (0 or more); default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { PhysicsChecks.NonNegative(value, nameof(AngularDrag)); _angularDrag = value; _world?.ApplySettings(this); }
    }

    /// <summary>
    /// Draws the body between its last two fixed steps, so it moves smoothly at any frame rate. The transform then
    /// shows the drawn pose during the frame; read <see cref="Position"/> for the simulated one.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>
    /// How many times the body was put where its transform had been written from outside the simulation
    /// (a teleport). Code that steers the body compares it between steps to notice a teleport.
    /// </summary>
    public int TeleportCount { get; internal set; }

    /// <summary>True while the body lies still and is skipped by the simulation.</summary>
    public bool IsSleeping => _body != null && !_isKinematic && !_body.Body.IsActive;

    /// <summary>
    /// Velocity in world space (metres per second). For a kinematic body, setting it makes the body (and its
    /// transform) travel at that velocity until set otherwise; reading gives the velocity it moves at.
    /// </summary>
    public Vector3 Velocity
    {
        get => _body != null ? _body.Body.Velocity : _velocity;
        set
        {
            PhysicsChecks.Finite(value, nameof(Velocity));
            _velocity = value;
            if (_body != null && !_isKinematic) _body.Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in world space (radians per second about the vector's direction).</summary>
    public Vector3 AngularVelocity
    {
        get => _body != null ? _body.Body.AngularVelocity : _angularVelocity;
        set
        {
            PhysicsChecks.Finite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (_body != null && !_isKinematic) _body.Body.AngularVelocity = _freezeRotation ? Vector3.Zero : value;
        }
    }

    internal void ClearDrive() { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }

    /// <summary>The kinematic drive set through <see cref="Velocity"/> and <see cref="AngularVelocity"/>.</summary>
    internal Vector3 KinematicVelocity => _velocity;
    internal Vector3 KinematicAngularVelocity => _angularVelocity;

    /// <summary>The simulated position (world, metres); setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => _body != null ? _body.Body.Position : Transform.Position;
        set
        {
            PhysicsChecks.Finite(value, nameof(Position));
            Transform.Position = value;
            _world?.SyncFromTransform(this, countTeleport: true);
        }
    }

    /// <summary>The simulated rotation (world); setting it turns the body and its transform at once.</summary>
    public Quaternion Rotation
    {
        get => _body != null ? _body.Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _world?.SyncFromTransform(this, countTeleport: false);
        }
    }

    /// <summary>
    /// Kinematic: reach this world position during the next fixed step, carrying what stands on the body.
    /// Dynamic: teleports there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsChecks.Finite(position, nameof(position));
        if (_isKinematic) _movePosition = position;
        else Position = position;
    }

    /// <summary>Kinematic: reach this world rotation during the next fixed step. Dynamic: turns there at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic) _moveRotation = Quaternion.Normalize(rotation);
        else Rotation = rotation;
    }

    /// <summary>Adds a force at the centre (world space); see <see cref="ForceMode"/> for units. Only dynamic bodies respond.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(force, nameof(force));
        var body = DynamicBody();
        if (body == null) return;
        Vector3 impulse = ToImpulse(force, mode);
        Jitter2.LinearMath.JVector j = impulse;
        body.ApplyImpulse(j);
    }

    /// <summary>Adds a force at a world point, which also turns the body (world space, newtons for <see cref="ForceMode.Force"/>).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(force, nameof(force));
        PhysicsChecks.Finite(position, nameof(position));
        var body = DynamicBody();
        if (body == null) return;
        Jitter2.LinearMath.JVector j = ToImpulse(force, mode), p = position;
        body.ApplyImpulse(j, p);
    }

    /// <summary>Applies an impulse at the centre at once (newton-seconds, world space).</summary>
    public void ApplyImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Applies an impulse at a world point at once (newton-seconds, world space).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 position) => AddForceAtPosition(impulse, position, ForceMode.Impulse);

    /// <summary>Adds a torque (world space, newton-metres over one fixed step; an impulse for the impulse modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(torque, nameof(torque));
        var body = DynamicBody();
        if (body == null || _freezeRotation) return;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            // Angular acceleration and velocity change ignore the inertia, as the linear modes ignore the mass.
            var dw = mode == ForceMode.Acceleration ? torque * Time.FixedDelta : torque;
            body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
            return;
        }
        var angularImpulse = mode == ForceMode.Force ? torque * Time.FixedDelta : torque;
        var invInertia = body.Data.InverseInertiaWorld;
        Jitter2.LinearMath.JVector l = angularImpulse;
        var change = Jitter2.LinearMath.JVector.Transform(l, invInertia);
        body.AngularVelocity += change;
    }

    /// <summary>The velocity of a world point fixed to the body (metres per second, world space).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var v = Velocity;
        var w = AngularVelocity;
        return v + Vector3.Cross(w, worldPoint - Position);
    }

    /// <summary>
    /// The average velocity over the next <paramref name="dt"/> seconds of a world point fixed to the body, if the
    /// body keeps its velocities: on a turning body this follows the arc, where <see cref="GetPointVelocity"/>
    /// follows the tangent and drifts outwards. What a rider carried by the body should move at.
    /// </summary>
    public Vector3 GetCarryVelocity(Vector3 worldPoint, float dt)
    {
        var v = Velocity;
        if (!(dt > 0)) return GetPointVelocity(worldPoint);
        var w = AngularVelocity;
        float angle = w.Length() * dt;
        var r = worldPoint - Position;
        if (angle < 1e-7f) return v + Vector3.Cross(w, r);
        var turn = Quaternion.CreateFromAxisAngle(w / w.Length(), angle);
        return v + (Vector3.Transform(r, turn) - r) / dt;
    }

    /// <summary>Wakes a sleeping body at the next step.</summary>
    public void WakeUp() { if (_body != null && !_isKinematic) _body.Body.SetActivationState(true); }

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() { if (_body != null && !_isKinematic) _body.Body.SetActivationState(false); }

    private Vector3 ToImpulse(Vector3 v, ForceMode mode) => mode switch
    {
        // A force acts over one fixed step; as an impulse now it takes effect in the coming step, not the one after.
        ForceMode.Force => v * Time.FixedDelta,
        ForceMode.Acceleration => v * (_mass * Time.FixedDelta),
        ForceMode.Impulse => v,
        ForceMode.VelocityChange => v * _mass,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
    };

    private Jitter2.Dynamics.RigidBody? DynamicBody() => _body != null && !_isKinematic ? _body.Body : null;

    protected internal override void OnEnable()
    {
        _leaving = false;
        var scene = GameObject.Scene;
        if (scene == null || scene.IsUnloaded) return;
        scene.Physics.AddRigidbody(this);
    }

    protected internal override void OnDisable()
    {
        if (_world == null) return;
        if (_body != null && !_isKinematic)
        {
            // Keep the motion for a later enable, as a disabled body in the usual engines keeps its velocity.
            _velocity = _body.Body.Velocity;
            _angularVelocity = _body.Body.AngularVelocity;
        }
        _leaving = true;
        _world.RemoveRigidbody(this);
    }

    /// <summary>Each frame: an interpolated body writes its drawn pose to the transform.</summary>
    protected internal override void Update()
    {
        if (Interpolate && _world != null && _body != null) _world.WriteInterpolated(this);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _world = null; _body = null; _leaving = false; _movePosition = null; _moveRotation = null; _hasHistory = false;
        TeleportCount = 0;
    }

    /// <summary>Jitter's damping is a fraction lost per step; drag is per second.</summary>
    internal static float DampingPerStep(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);
}
