using Ovrin;
using Torvane.Packages.CharacterController;

/// <summary>
/// The climber's own sounds, heard from what the character controller does (it is only watched, never changed):
/// the take-off of every jump, a landing thud as loud as the drop was high (none for a small step down), and
/// footsteps while it moves on the ground, quicker the faster it goes. Each frame of game time it compares the
/// controller's state with the last frame's; every sound goes through the sound manager's named cues, so the sound
/// switch and the effect volume apply.
/// </summary>
public sealed class PlayerSounds : Behaviour
{
    /// <summary>A drop (metres, from the highest point of the air time to the landing) below this lands silently.</summary>
    public const float MinLandingDrop = 0.5f;
    /// <summary>A drop of this many metres or more lands at full loudness.</summary>
    public const float FullLandingDrop = 6f;
    /// <summary>Loudness (0–1 of the effect volume) of the softest landing that is heard.</summary>
    public const float SoftestLanding = 0.35f;
    /// <summary>Ground speed (metres per second, relative to what it stands on) below which there are no steps.</summary>
    public const float MinStepSpeed = 0.6f;
    /// <summary>The quickest and slowest footstep intervals, seconds.</summary>
    public const float MinStepInterval = 0.25f, MaxStepInterval = 0.8f;
    /// <summary>
    /// Where a fresh walk starts on the way to its first step (0–1 of an interval): the first step comes a little
    /// after the start, not at once (a tap of a key makes no sound) and not a whole stride later.
    /// </summary>
    public const float FirstStepPhase = 0.5f;

    /// <summary>The controller watched; the one on the same object when left unset.</summary>
    public ThirdPersonController? Controller;

    private readonly Random _random = new(0x57E9);
    private AirTimeWatch _air;
    private int _lastVariant = -1;
    private float _stepPhase = FirstStepPhase;

    /// <summary>Seconds between footsteps at <paramref name="speed"/> metres per second: about 0.57 s walking, 0.38 s running, 0.32 s sprinting.</summary>
    public static float StepInterval(float speed) =>
        Math.Clamp(0.9f / MathF.Sqrt(MathF.Max(speed, 0.01f)), MinStepInterval, MaxStepInterval);

    /// <summary>Loudness (0–1) of a landing after a drop of <paramref name="drop"/> metres; 0 below <see cref="MinLandingDrop"/>.</summary>
    public static float LandingLoudness(float drop)
    {
        if (!(drop >= MinLandingDrop)) return 0f;
        float x = Math.Clamp((drop - MinLandingDrop) / (FullLandingDrop - MinLandingDrop), 0f, 1f);
        // The square root makes the first metres count most: a jump's landing is clearly heard, a long fall is loud.
        return SoftestLanding + (1f - SoftestLanding) * MathF.Sqrt(x);
    }

    protected override void Start()
    {
        Controller ??= GetComponent<ThirdPersonController>();
        if (Controller != null) Resync(Controller);
    }

    protected override void Update()
    {
        var c = Controller;
        if (c == null || !c || !c.IsActiveAndEnabled) return;
        switch (_air.Update(c))
        {
            case AirTimeWatch.Change.Placed:
                // Put somewhere else (a respawn, a return to a checkpoint): the move there was no fall.
                _stepPhase = FirstStepPhase;
                return;
            case AirTimeWatch.Change.Jumped:
                // A jump taken the moment it landed (the buffered jump) carries that landing: it is heard too.
                if (float.IsFinite(_air.LandingDrop)) Land(_air.LandingDrop);
                SoundUtils.Jump();
                _stepPhase = FirstStepPhase;
                return;
            case AirTimeWatch.Change.Landed:
                Land(_air.LandingDrop);
                // The landing is the step of this moment; the next comes a full stride later.
                _stepPhase = 0f;
                break;
        }
        if (c.IsGrounded) Steps(c);
    }

    private void Resync(ThirdPersonController c)
    {
        _air.Resync(c);
        _stepPhase = FirstStepPhase;
    }

    private static void Land(float drop)
    {
        float loudness = LandingLoudness(drop);
        if (loudness > 0f) SoundUtils.Land(loudness);
    }

    private void Steps(ThirdPersonController c)
    {
        float speed = GroundSpeed(c);
        if (speed < MinStepSpeed)
        {
            _stepPhase = FirstStepPhase;
            return;
        }
        _stepPhase += Time.Delta / StepInterval(speed);
        if (_stepPhase < 1f) return;
        // One step per frame at most, and a long frame does not bank a burst of them.
        _stepPhase = MathF.Min(_stepPhase - 1f, 0.5f);

        // Another variant than the last one, a little louder the faster the stride, and never twice the same.
        int count = SoundUtils.StepNames.Count;
        int variant = _lastVariant < 0 ? _random.Next(count) : (_lastVariant + 1 + _random.Next(count - 1)) % count;
        _lastVariant = variant;
        float stride = Math.Clamp(speed / MathF.Max(1f, c.SprintSpeed), 0f, 1f);
        float loudness = (0.55f + 0.35f * stride) * (0.85f + 0.15f * (float)_random.NextDouble());
        SoundUtils.Step(variant, loudness);
    }

    /// <summary>Horizontal speed (metres per second) relative to the ground's own motion, so a rider standing still on a moving platform makes no steps.</summary>
    private static float GroundSpeed(ThirdPersonController c)
    {
        var v = c.Velocity;
        var body = c.Ground?.AttachedRigidbody;
        if (body != null) v -= body.GetPointVelocity(c.Body.Position);
        return new Vector2(v.X, v.Z).Length();
    }
}
