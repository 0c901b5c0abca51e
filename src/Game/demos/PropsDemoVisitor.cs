/// <summary>
/// A stand-in for the player in the props demo: a kinematic body that stands at <see cref="Inside"/> for a while,
/// walks to <see cref="Outside"/>, waits and walks back, so the door's prompt comes and goes. World positions in
/// metres; one round takes 12 s.
/// </summary>
public sealed class PropsDemoVisitor : Behaviour
{
    public Vector3 Inside, Outside;

    private const float Round = 12f;
    private Rigidbody? _body;
    private float _t;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        _t = (_t + Time.FixedDelta) % Round;
        // Seconds of the round: 0–5 inside, 5–7 walking out, 7–10 outside, 10–12 walking back.
        float away = _t < 5f ? 0f : _t < 7f ? Ease((_t - 5f) / 2f) : _t < 10f ? 1f : 1f - Ease((_t - 10f) / 2f);
        _body.MovePosition(Vector3.Lerp(Inside, Outside, away));
        var heading = _t is >= 5f and < 7f ? Outside - Inside : Inside - Outside;
        _body.MoveRotation(MathX.Yaw(MathX.YawOf(heading)));
    }

    private static float Ease(float x) => x * x * (3f - 2f * x);
}
