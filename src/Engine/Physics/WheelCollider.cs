using System.Numerics;

namespace Torvane.Engine;

/// <summary>What a wheel stands on after the last fixed step (world space).</summary>
public readonly struct WheelHit
{
    /// <summary>Where the tyre touches the ground.</summary>
    public Vector3 Point { get; init; }
    /// <summary>The ground's surface normal there.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>The direction the tyre rolls along the ground, and its sideways axis.</summary>
    public Vector3 ForwardDir { get; init; }
    public Vector3 SidewaysDir { get; init; }
    /// <summary>Suspension force in newtons pushing the body up at the wheel.</summary>
    public float Force { get; init; }
    /// <summary>Ground speed of the contact point along and across the tyre, metres per second.</summary>
    public float ForwardSlip { get; init; }
    public float SidewaysSlip { get; init; }
    public Collider Collider { get; init; }
}

/// <summary>
/// A raycast-suspension wheel on a child of a rigidbody. The object's position (plus <see cref="Collider.Center"/>)
/// is where the suspension is mounted; the wheel hangs below it along the object's −y by up to
/// <see cref="SuspensionDistance"/>, rolls along the object's +z turned by <see cref="SteerAngle"/>, and pushes its
/// body each fixed step with a spring-damper suspension and tyre forces limited by friction. Torques are in
/// newton-metres, angles in degrees, distances in metres.
/// </summary>
public sealed class WheelCollider : Collider
{
    private float _radius = 0.35f, _suspension = 0.3f, _spring = 35000f, _damper = 4500f, _mass = 20f;
    private float _forwardFriction = 1f, _sidewaysFriction = 1f;

    /// <summary>Wheel radius in metres.</summary>
    public float Radius { get => _radius; set { PhysicsChecks.Positive(value, nameof(Radius)); _radius = value; } }
    /// <summary>Longest travel of the suspension in metres (0 or more).</summary>
    public float SuspensionDistance { get => _suspension; set { PhysicsChecks.NonNegative(value, nameof(SuspensionDistance)); _suspension = value; } }
    /// <summary>Suspension stiffness in newtons per metre of compression.</summary>
    public float Spring { get => _spring; set { PhysicsChecks.NonNegative(value, nameof(Spring)); _spring = value; } }
    /// <summary>Suspension damping in newtons per metre per second of compression speed.</summary>
    public float Damper { get => _damper; set { PhysicsChecks.NonNegative(value, nameof(Damper)); _damper = value; } }
    /// <summary>Mass of the wheel in kilograms, for its spin when off the ground.</summary>
    public float Mass { get => _mass; set { PhysicsChecks.Positive(value, nameof(Mass)); _mass = value; } }
    /// <summary>Grip along the tyre (a friction coefficient, 1 for a road tyre).</summary>
    public float ForwardFriction { get => _forwardFriction; set { PhysicsChecks.NonNegative(value, nameof(ForwardFriction)); _forwardFriction = value; } }
    /// <summary>Grip across the tyre (a friction coefficient).</summary>
    public float SidewaysFriction { get => _sidewaysFriction; set { PhysicsChecks.NonNegative(value, nameof(SidewaysFriction)); _sidewaysFriction = value; } }

    private float _motorTorque, _brakeTorque, _steerAngle;

    /// <summary>Driving torque on the wheel in newton-metres (negative drives backwards).</summary>
    public float MotorTorque { get => _motorTorque; set { PhysicsChecks.Finite(value, nameof(MotorTorque)); _motorTorque = value; } }
    /// <summary>Braking torque in newton-metres (0 or more).</summary>
    public float BrakeTorque { get => _brakeTorque; set { PhysicsChecks.NonNegative(value, nameof(BrakeTorque)); _brakeTorque = value; } }
    /// <summary>Steering angle in degrees about the object's up axis; positive turns the wheel's front towards the object's right (<see cref="Transform.Right"/>, local −x).</summary>
    public float SteerAngle { get => _steerAngle; set { PhysicsChecks.Finite(value, nameof(SteerAngle)); _steerAngle = value; } }

    /// <summary>True when the wheel touched the ground in the last fixed step.</summary>
    public bool IsGrounded => _grounded;
    /// <summary>Spin in revolutions per minute (positive rolling forwards).</summary>
    public float Rpm => _spinRate * 60f / (2f * MathF.PI);

    /// <summary>Vehicle sub-stepping as the usual engines take it: below <see cref="SubstepSpeedThreshold"/> m/s use the first count, above it the second.</summary>
    public float SubstepSpeedThreshold { get; private set; } = 5f;
    public int SubstepsBelowThreshold { get; private set; } = 1;
    public int SubstepsAboveThreshold { get; private set; } = 1;

    // Simulation state, written by the wheel solver.
    internal bool _grounded;
    internal WheelHit _hit;
    internal float _extension, _spinAngle, _spinRate;
    internal PhysicsBody? _owner;
    /// <summary>Mount point and axes in the body's frame, taken when the wheel joins its body.</summary>
    internal Vector3 _mountLocal;
    internal Quaternion _frameLocal = Quaternion.Identity;

    /// <summary>The ground under the wheel after the last fixed step; false (and a default hit) when it is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>The wheel's centre and rotation in world space (suspension travel, steering and spin), for its visual.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var mount = t.TransformPoint(Center);
        position = mount - up * (_owner != null ? _extension : _suspension);
        var steer = SteerRotation(_steerAngle);
        // Rolling forwards (+z) turns the wheel about its axle (local x) so that its top moves forwards.
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    /// <summary>
    /// Sets how finely the usual engines sub-step the wheel. The solver here applies tyre and suspension forces as
    /// impulses each fixed step, which is stable at the fixed rate, so the values are kept and shown but the step
    /// is not divided.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        PhysicsChecks.NonNegative(speedThreshold, nameof(speedThreshold));
        if (stepsBelowThreshold < 1) throw new ArgumentOutOfRangeException(nameof(stepsBelowThreshold), stepsBelowThreshold, "at least one sub-step");
        if (stepsAboveThreshold < 1) throw new ArgumentOutOfRangeException(nameof(stepsAboveThreshold), stepsAboveThreshold, "at least one sub-step");
        SubstepSpeedThreshold = speedThreshold;
        SubstepsBelowThreshold = stepsBelowThreshold;
        SubstepsAboveThreshold = stepsAboveThreshold;
    }

    /// <summary>The steering turn in the wheel's own frame: towards local −x, the object's right, for a positive angle.</summary>
    internal static Quaternion SteerRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathX.Deg2Rad);

    /// <summary>The wheel joined a rigidbody's body: its mount and axes are kept in the body's frame.</summary>
    internal void OnAttached(PhysicsBody owner)
    {
        _owner = owner;
        var bodyPose = owner.Pose;
        var inv = Quaternion.Conjugate(bodyPose.Rotation);
        _mountLocal = Vector3.Transform(Transform.TransformPoint(Center) - bodyPose.Position, inv);
        _frameLocal = Quaternion.Normalize(inv * Transform.Rotation);
        _extension = _suspension;
        _grounded = false;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _owner = null;
        _grounded = false;
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _owner = null; _grounded = false; _spinAngle = 0; _spinRate = 0;
    }
}
