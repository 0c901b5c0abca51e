/// <summary>
/// Gold sparkles that rise off a pickup now and then (one every <see cref="Every"/> seconds of game time), only while
/// the camera is within <see cref="Range"/> metres: far pickups would spend particles nobody sees.
/// </summary>
public sealed class Glint : Behaviour
{
    /// <summary>Seconds between two sparkles.</summary>
    public float Every = 0.8f;
    /// <summary>Metres from the camera beyond which it stays quiet.</summary>
    public float Range = 35f;

    private float _wait;

    /// <summary>Sparkles raised so far.</summary>
    public int Sparkled { get; private set; }

    protected override void Start() => _wait = Every * (0.2f + 0.8f * ((GetHashCode() & 0xff) / 255f));

    protected override void Update()
    {
        _wait -= Time.Delta;
        if (_wait > 0f) return;
        _wait += Every;
        if (_wait < 0f) _wait = Every;
        var cam = Camera.Main;
        if (cam == null || Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > Range * Range) return;
        if (FeedbackEffects.Current.Sparkle(Transform.Position) > 0) Sparkled++;
    }
}
