/// <summary>
/// One axle of a <see cref="SimpleCarController"/>: its two wheel colliders and their visuals, whether it drives
/// and steers, and its anti-roll bar. Left and right are as seen from the driver's seat of a car facing its local
/// +z: the right wheel sits towards <see cref="Transform.Right"/> (local −x), where a positive steer angle turns.
/// </summary>
[Serializable]
public sealed class AxleInfo
{
    /// <summary>The wheel collider on the left (local +x) end of the axle.</summary>
    public WheelCollider? leftWheel;
    /// <summary>The wheel collider on the right (local −x) end of the axle.</summary>
    public WheelCollider? rightWheel;
    /// <summary>Objects drawn at the wheels' poses; may be absent.</summary>
    public GameObject? leftWheelVisuals;
    public GameObject? rightWheelVisuals;
    /// <summary>A driven (and braked) axle.</summary>
    public bool motor;
    /// <summary>A steered axle.</summary>
    public bool steering;
    /// <summary>Anti-roll bar stiffness: newtons per unit of travel difference between the two wheels.</summary>
    public float Antiroll = 10000f;
    /// <summary>0: both wheels at the same angle; 1: full Ackermann correction (the inner wheel turns more).</summary>
    public float ackermanSteering = 1f;

    private bool leftGrounded, rightGrounded;
    /// <summary>Suspension travel of each wheel, 0 fully compressed to 1 fully extended (or in the air).</summary>
    private float travelL, travelR;
    /// <summary>The last steer angles set, in degrees.</summary>
    private float leftAckermanCorrectionAngle, rightAckermanCorrectionAngle;
    /// <summary>The last anti-roll force, in newtons.</summary>
    private float AntrollForce;

    /// <summary>Grounding, travel, steer angles (degrees) and anti-roll force (newtons) from the last physics step.</summary>
    public bool LeftGrounded => leftGrounded;
    public bool RightGrounded => rightGrounded;
    public float TravelLeft => travelL;
    public float TravelRight => travelR;
    public float LeftSteerAngle => leftAckermanCorrectionAngle;
    public float RightSteerAngle => rightAckermanCorrectionAngle;
    public float AntiRollForce => AntrollForce;

    /// <summary>True when both wheel colliders are set.</summary>
    public bool HasWheels => leftWheel != null && rightWheel != null;

    /// <summary>Puts the wheel visuals at their wheel colliders' world poses (suspension, steering and spin).</summary>
    public void ApplyLocalPositionToVisuals()
    {
        if (leftWheelVisuals == null || leftWheel == null) return;
        Place(leftWheel, leftWheelVisuals);
        if (rightWheelVisuals != null && rightWheel != null) Place(rightWheel, rightWheelVisuals);
    }

    private static void Place(WheelCollider wheel, GameObject visuals)
    {
        wheel.GetWorldPose(out var position, out var rotation);
        visuals.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// Each physics step: pushes the more extended wheel's side down and the other side up in proportion to the
    /// travel difference, which stiffens the car against rolling in a turn.
    /// </summary>
    public void CalculateAndApplyAntiRollForce(Rigidbody theBody)
    {
        if (leftWheel == null || rightWheel == null) return;
        leftGrounded = Travel(leftWheel, out travelL);
        rightGrounded = Travel(rightWheel, out travelR);
        AntrollForce = (travelL - travelR) * Antiroll;
        if (leftGrounded) theBody.AddForceAtPosition(leftWheel.Transform.Up * -AntrollForce, leftWheel.Transform.Position);
        if (rightGrounded) theBody.AddForceAtPosition(rightWheel.Transform.Up * AntrollForce, rightWheel.Transform.Position);
    }

    /// <summary>Whether the wheel is grounded, and its travel: 1 in the air, else the hit's depth below the wheel (its own space) less the radius, over the suspension distance.</summary>
    private static bool Travel(WheelCollider wheel, out float travel)
    {
        if (!wheel.GetGroundHit(out var hit))
        {
            travel = 1f;
            return false;
        }
        float h = wheel.Transform.InverseTransformPoint(hit.Point).Y;
        // A wheel without suspension travel cannot extend: count it as fully compressed instead of dividing by 0.
        travel = wheel.SuspensionDistance > 0f ? (-h - wheel.Radius) / wheel.SuspensionDistance : 0f;
        return true;
    }

    /// <summary>
    /// Sets both wheels' steer angles from <paramref name="input"/> (−1..1) times <paramref name="maxSteerAngle"/>
    /// degrees, corrected towards Ackermann geometry about the rearmost axle of <paramref name="allAxles"/>
    /// (wheel positions local to their parent, metres).
    /// </summary>
    public void CalculateAndApplySteering(float input, float maxSteerAngle, List<AxleInfo> allAxles)
    {
        if (leftWheel == null || rightWheel == null) return;
        var reference = Rearmost(allAxles) ?? this;
        float steer = input * maxSteerAngle;
        float a = MathF.Abs(steer);
        if (input == 0f)
        {
            leftAckermanCorrectionAngle = rightAckermanCorrectionAngle = 0f;
            leftWheel.SteerAngle = rightWheel.SteerAngle = 0f;
            return;
        }
        float wheelbase = MathF.Abs(reference.MeanZ()) + MathF.Abs(MeanZ());
        float q = (MathF.Abs(leftWheel.Transform.LocalPosition.X) + MathF.Abs(rightWheel.Transform.LocalPosition.X)) / 4f;
        float radius = MathF.Abs(wheelbase * MathF.Tan((90f - a) * MathX.Deg2Rad));
        float rawRight = steer > 0 ? Raw(wheelbase, radius - q, a) : Raw(wheelbase, radius + q, a);
        float rawLeft = steer > 0 ? Raw(wheelbase, radius + q, a) : Raw(wheelbase, radius - q, a);
        float sign = steer >= 0 ? 1f : -1f;
        rightAckermanCorrectionAngle = sign * (a + (rawRight - a) * ackermanSteering);
        leftAckermanCorrectionAngle = sign * (a + (rawLeft - a) * ackermanSteering);
        leftWheel.SteerAngle = leftAckermanCorrectionAngle;
        rightWheel.SteerAngle = rightAckermanCorrectionAngle;
    }

    /// <summary>
    /// The wheel angle in degrees that points at a turning centre <paramref name="across"/> metres to the side of a
    /// wheel <paramref name="wheelbase"/> metres ahead of the reference axle. Two-argument arctangent, so a centre
    /// inside the track (a very tight turn) gives more than 90 degrees rather than flipping the wheel the wrong
    /// way; without a wheelbase there is no geometry to follow and the plain angle is kept.
    /// </summary>
    private static float Raw(float wheelbase, float across, float plain)
        => wheelbase > 1e-4f ? MathF.Atan2(wheelbase, across) * MathX.Rad2Deg : plain;

    private float MeanZ() => (leftWheel!.Transform.LocalPosition.Z + rightWheel!.Transform.LocalPosition.Z) / 2f;

    /// <summary>The axle whose wheels' mean z is smallest (the first on a tie), among those with both wheels.</summary>
    private static AxleInfo? Rearmost(List<AxleInfo> axles)
    {
        AxleInfo? best = null;
        foreach (var axle in axles)
            if (axle.HasWheels && (best == null || axle.MeanZ() < best.MeanZ())) best = axle;
        return best;
    }
}
