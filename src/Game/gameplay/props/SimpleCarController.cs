/// <summary>
/// A drivable car on wheel colliders: the "Vertical" axis drives the motor axles, the "Horizontal" axis steers the
/// steering axles with Ackermann correction, Space brakes the motor axles while held, and every axle's anti-roll
/// bar works each physics step. Sits on the object with the car's rigidbody.
/// </summary>
public sealed class SimpleCarController : Behaviour
{
    /// <summary>The car's axles; the rearmost one is the reference for the steering geometry.</summary>
    public List<AxleInfo> axleInfos = new();
    /// <summary>Motor torque at full throttle, newton-metres per driven wheel.</summary>
    public float maxMotorTorque;
    /// <summary>Steer angle at full lock, degrees.</summary>
    public float maxSteeringAngle;
    /// <summary>Brake torque per braked wheel while Space is held, newton-metres.</summary>
    public float BreakForce;

    private Rigidbody? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (GetComponent<CarEngineSound>() == null) GameObject.AddComponent<CarEngineSound>();
        if (body == null) Log.Warning($"{Name}/SimpleCarController: no rigidbody on the car; anti-roll is off");
        foreach (var axle in axleInfos)
        {
            if (!axle.HasWheels)
            {
                Log.Warning($"{Name}/SimpleCarController: an axle lacks a wheel collider and is skipped");
                continue;
            }
            // Vehicle sub-stepping: 12 sub-steps below 5 m/s, 15 above.
            axle.leftWheel!.ConfigureVehicleSubsteps(5f, 12, 15);
            axle.rightWheel!.ConfigureVehicleSubsteps(5f, 12, 15);
        }
    }

    protected override void FixedUpdate()
    {
        float throttle = maxMotorTorque * Input.GetAxis("Vertical");
        foreach (var axle in axleInfos)
        {
            if (!axle.HasWheels) continue;
            if (axle.steering) axle.CalculateAndApplySteering(Input.GetAxis("Horizontal"), maxSteeringAngle, axleInfos);
            if (axle.motor)
            {
                axle.leftWheel!.MotorTorque = throttle;
                axle.rightWheel!.MotorTorque = throttle;
            }
            axle.ApplyLocalPositionToVisuals();
            if (body != null) axle.CalculateAndApplyAntiRollForce(body);
        }
    }

    protected override void Update()
    {
        bool pressed = Input.GetKeyDown(KeyCode.Space), released = Input.GetKeyUp(KeyCode.Space);
        if (!pressed && !released) return;
        foreach (var axle in axleInfos)
        {
            if (!axle.motor || !axle.HasWheels) continue;
            float torque = pressed ? MathF.Max(0f, BreakForce) : 0f; // a negative brake torque means none
            axle.leftWheel!.BrakeTorque = torque;
            axle.rightWheel!.BrakeTorque = torque;
        }
    }
}
