using System.Collections;

/// <summary>
/// Turns a transform about its local y axis by a fixed angle every frame while active, optionally starting from a
/// random heading.
/// </summary>
public sealed class TurntableConstraint : Behaviour
{
    private const string TurnRoutineName = "TurnRoutine";

    /// <summary>The transform turned: its own object's, taken when the component is created.</summary>
    public Transform? xform;
    /// <summary>Degrees turned each frame (not scaled by frame time).</summary>
    public float speed = 1f;
    /// <summary>When set, each activation first turns by a random angle from 0 to 360 degrees.</summary>
    public bool randomStart;

    protected override void Awake() => xform = Transform;

    protected override void OnEnable()
    {
        // The engine runs only while the game plays, so the random start needs no play-mode check.
        if (randomStart && xform != null) xform.Rotate(new Vector3(0f, Random.Shared.NextSingle() * 360f, 0f));
        StartRoutine(TurnRoutineName, TurnRoutine());
    }

    protected override void OnDisable() => StopRoutine(TurnRoutineName);

    private IEnumerator TurnRoutine()
    {
        while (true)
        {
            xform?.Rotate(new Vector3(0f, speed, 0f));
            yield return null;
        }
    }
}
