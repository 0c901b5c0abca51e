/// <summary>
/// Drives a kinematic platform of the physics demo each fixed step: back and forth along <see cref="Travel"/>
/// (world metres from where it started, a full swing in <see cref="Period"/> seconds) and turning about world up
/// at <see cref="DegreesPerSecond"/>. It moves by MovePosition/MoveRotation, so what stands on it is carried.
/// </summary>
public sealed class PhysicsDemoMover : Behaviour
{
    public Vector3 Travel;
    public float Period = 6f;
    public float DegreesPerSecond;

    private Vector3 _origin;
    private Quaternion _startRotation;
    private float _t;
    private Rigidbody? _body;

    protected override void Start()
    {
        _origin = Transform.Position;
        _startRotation = Transform.Rotation;
        _body = GetComponent<Rigidbody>();
        if (_body == null) Log.Warning($"{Name}/PhysicsDemoMover: no rigidbody; the platform stays put");
    }

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        _t += Time.FixedDelta;
        // Eased at the ends (a sine), so riders are not jolted when it turns back.
        float swing = Period > 0 ? 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * _t / Period) : 0f;
        _body.MovePosition(_origin + Travel * swing);
        if (DegreesPerSecond != 0) _body.MoveRotation(MathX.Yaw(DegreesPerSecond * _t) * _startRotation);
    }
}
