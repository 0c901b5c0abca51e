/// <summary>
/// Keeps the camera behind and above a target (the demo car), easing towards that spot and looking a little
/// ahead of it. Distances in metres, the ease as a rate per second.
/// </summary>
public sealed class PropsDemoFollowCamera : Behaviour
{
    public Transform? Target;
    /// <summary>How far behind the target, metres along its heading on the ground plane.</summary>
    public float Distance = 9f;
    /// <summary>How far above the target, metres.</summary>
    public float Height = 4f;
    /// <summary>How far ahead of the target the camera looks, metres.</summary>
    public float LookAhead = 6f;
    /// <summary>Fraction of the way to the wanted spot covered per second (as an exponential rate).</summary>
    public float Ease = 3f;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var forward = Target.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var wanted = Target.Position - forward * Distance + Vector3.UnitY * Height;
        float k = 1f - MathF.Exp(-Ease * Time.Delta);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(Target.Position + forward * LookAhead + Vector3.UnitY);
    }
}
