/// <summary>
/// Swings a kinematic course platform back and forth each fixed step: from where it started to
/// <see cref="Travel"/> (world metres) away and back in <see cref="Period"/> seconds, eased at both ends so riders
/// are not jolted. It moves by MovePosition, so what stands on it is carried.
/// </summary>
public sealed class CourseMover : Behaviour
{
    /// <summary>The far end of the swing, relative to the start (world metres).</summary>
    public Vector3 Travel;

    /// <summary>Seconds for a full swing out and back.</summary>
    public float Period = 6f;

    /// <summary>Where in its swing the platform starts, as a fraction of <see cref="Period"/> (0 to 1).</summary>
    public float Phase;

    private Vector3 _origin;
    private float _t;
    private Rigidbody? _body;

    protected override void Start()
    {
        _origin = Transform.Position;
        _body = GetComponent<Rigidbody>();
        _t = Phase * Period;
        if (_body == null) Log.Warning($"{Name}/CourseMover: no rigidbody; the platform stays put");
    }

    protected override void FixedUpdate()
    {
        if (_body == null || !(Period > 0)) return;
        _t += Time.FixedDelta;
        float swing = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * _t / Period);
        _body.MovePosition(_origin + Travel * swing);
    }
}
