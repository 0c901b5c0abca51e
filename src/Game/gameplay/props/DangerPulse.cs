/// <summary>
/// Makes a danger mark glow red in a slow beat (one every <see cref="Period"/> seconds of game time), so it reads
/// from across the course and through the fog; its object also swells a little with each beat.
/// </summary>
public sealed class DangerPulse : Behaviour
{
    /// <summary>Seconds of one beat.</summary>
    public float Period = 1.2f;
    /// <summary>The brightest glow (added light, 0 to 1 per channel).</summary>
    public Color Glow = new(0.75f, 0.08f, 0.05f);
    /// <summary>Where the beat stands (0 to 1, wraps).</summary>
    public float Phase;

    private Material? _material;
    private Vector3 _scale;

    protected override void Start()
    {
        _material = GetComponent<MeshRenderer>()?.Material;
        _scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (!(Period > 0f)) return;
        Phase = (Phase + Time.Delta / Period) % 1f;
        // A quick rise and a slower fade, like a warning lamp.
        float beat = MathF.Pow(0.5f + 0.5f * MathF.Cos(Phase * MathF.Tau), 3f);
        if (_material != null) _material.Emission = Glow * (0.25f + 0.75f * beat);
        Transform.LocalScale = _scale * (1f + 0.06f * beat);
    }
}
