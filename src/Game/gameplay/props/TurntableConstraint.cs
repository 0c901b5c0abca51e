using System.Collections;

/// <summary>
/// Turns a transform about its local y axis at a steady rate while active, optionally starting from a random
/// heading. The rate is given as degrees per frame at the 60 frames a second the course was tuned for and is
/// applied by time, so the table turns as far each second at any frame rate. On a kinematic rigidbody (a course
/// platform) it turns the body each fixed step, so whoever stands on it is carried smoothly. The random start comes
/// from <see cref="randomSeed"/>, never from the process's shared generator: a course starts every table at the same
/// heading in every run, so a headless climb (the bot, the tests) on its fixed clock repeats to the last digit.
/// </summary>
public sealed class TurntableConstraint : Behaviour
{
    private const string TurnRoutineName = "TurnRoutine";

    /// <summary>The frame rate <see cref="speed"/> is counted at: degrees per frame times this is degrees per second.</summary>
    public const float FramesPerSecond = 60f;

    /// <summary>The transform turned: its own object's, taken when the component is created.</summary>
    public Transform? xform;
    /// <summary>Degrees turned per frame at 60 frames a second (<see cref="DegreesPerSecond"/> is this times 60).</summary>
    public float speed = 1f;
    /// <summary>When set, each activation first turns by a random angle from 0 to 360 degrees.</summary>
    public bool randomStart;
    /// <summary>Seed of the random start's headings: the same seed gives the same headings, activation by activation, in every run.</summary>
    public int randomSeed;

    private Random? _random;

    private Rigidbody? _body;
    /// <summary>The body's turn so far (world rotation), kept here rather than read back from its drawn, interpolated pose.</summary>
    private Quaternion _bodyRotation;

    /// <summary>The turning rate in degrees per second.</summary>
    public float DegreesPerSecond => speed * FramesPerSecond;

    protected override void Awake()
    {
        xform = Transform;
        // The table's rumble and gear ticks, heard near it.
        if (GetComponent<WorldSound>() == null) WorldSound.Attach(GameObject, GameWorldSounds.Turntable, 0.8f, 3f, 25f);
    }

    protected override void OnEnable()
    {
        // The engine runs only while the game plays, so the random start needs no play-mode check.
        if (randomStart && xform != null) xform.Rotate(new Vector3(0f, (_random ??= new Random(randomSeed)).NextSingle() * 360f, 0f));
        var body = xform == Transform ? GetComponent<Rigidbody>() : null;
        _body = body != null && body.IsKinematic ? body : null;
        if (_body != null) _bodyRotation = Transform.Rotation;
        else StartRoutine(TurnRoutineName, TurnRoutine());
    }

    protected override void OnDisable() => StopRoutine(TurnRoutineName);

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        _bodyRotation = Quaternion.Normalize(_bodyRotation * MathX.Yaw(DegreesPerSecond * Time.FixedDelta));
        _body.MoveRotation(_bodyRotation);
    }

    private IEnumerator TurnRoutine()
    {
        while (true)
        {
            xform?.Rotate(new Vector3(0f, DegreesPerSecond * Time.Delta, 0f));
            yield return null;
        }
    }
}
