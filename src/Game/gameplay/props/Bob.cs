/// <summary>
/// Floats its object up and down about where it was placed (local position): <see cref="Height"/> metres either way,
/// one rise and fall every <see cref="Period"/> seconds of game time, so it stands still while the game is paused.
/// </summary>
public sealed class Bob : Behaviour
{
    /// <summary>Metres above and below the rest position.</summary>
    public float Height = 0.15f;
    /// <summary>Seconds for one rise and fall.</summary>
    public float Period = 1.8f;
    /// <summary>Where in the cycle it is (0 to 1, wraps); set before the start to spread pickups apart.</summary>
    public float Phase;

    private Vector3 _rest;
    private bool _placed;

    protected override void Start() { _rest = Transform.LocalPosition; _placed = true; }

    protected override void Update()
    {
        if (!_placed || !(Period > 0f)) return;
        Phase = (Phase + Time.Delta / Period) % 1f;
        Transform.LocalPosition = _rest + new Vector3(0f, Height * MathF.Sin(Phase * MathF.Tau), 0f);
    }
}
