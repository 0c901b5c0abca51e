/// <summary>
/// Turns its object about its own (local) up axis at a steady rate. On a kinematic rigidbody (a spinning course
/// platform) it turns the body each fixed step instead of writing the transform each frame, so the turn is exact
/// whatever the frame rate and whoever stands on it is carried.
/// </summary>
public sealed class Spin : Behaviour
{
    /// <summary>Turning rate in degrees per second.</summary>
    public float speed = 10f;

    private Rigidbody? _body;
    /// <summary>The body's world rotation so far, kept here rather than read back from its drawn, interpolated pose.</summary>
    private Quaternion _bodyRotation;

    protected override void OnEnable()
    {
        var body = GetComponent<Rigidbody>();
        _body = body != null && body.IsKinematic ? body : null;
        if (_body != null) _bodyRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        if (_body == null) Transform.Rotate(new Vector3(0f, speed * Time.Delta, 0f));
    }

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        _bodyRotation = Quaternion.Normalize(_bodyRotation * MathX.Yaw(speed * Time.FixedDelta));
        _body.MoveRotation(_bodyRotation);
    }
}
