/// <summary>Drifts its object in a straight line in world space.</summary>
public sealed class Movement : Behaviour
{
    /// <summary>Velocity in world space, metres per second.</summary>
    public Vector3 movementVector;

    protected override void Update() => Transform.Translate(movementVector * Time.Delta);
}
