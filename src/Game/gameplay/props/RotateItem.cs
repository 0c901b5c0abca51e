using System.Collections;

/// <summary>
/// Turns its object about one local axis by <see cref="speed"/> degrees every 1/60 s step, from a routine that can
/// be paused (<see cref="Stop"/>) and resumed (<see cref="Play()"/>) without losing the orientation.
/// </summary>
public sealed class RotateItem : Behaviour
{
    private const string RotateRoutineName = "RotateRoutine";
    private const float StepSeconds = 1f / 60f;

    /// <summary>The local axis turned about.</summary>
    public RotateAxis axis;
    /// <summary>Degrees taken off the axis's Euler angle each step (positive turns the negative way).</summary>
    public float speed;

    private Transform? trans;
    /// <summary>The local rotation as Euler angles in degrees (x pitch, y yaw, z roll), kept by this component.</summary>
    private Vector3 rotation;
    /// <summary>The wait between steps; absent until the first frame.</summary>
    private WaitForSeconds? _stepWait;
    private bool _isPlay;

    protected override void OnEnable()
    {
        _isPlay = true;
        StartRoutine(RotateRoutineName, RotateRoutine());
    }

    protected override void Start()
    {
        _isPlay = true;
        _stepWait = new WaitForSeconds(StepSeconds);
        trans = Transform;
        rotation = Transform.LocalEulerAngles;
    }

    /// <summary>Pauses the turning; the object keeps its orientation.</summary>
    public void Stop() => _isPlay = false;

    /// <summary>Resumes the turning from the current orientation.</summary>
    public void Play() => _isPlay = true;

    /// <summary>Resumes the turning from <paramref name="angle"/> (a local rotation), put on the object at once.</summary>
    public void Play(Quaternion angle)
    {
        _isPlay = true;
        rotation = MathX.ToEuler(angle);
        Transform.LocalRotation = angle;
    }

    private IEnumerator RotateRoutine()
    {
        while (true)
        {
            // Before the first frame there is no step wait yet: wait a single frame.
            yield return _stepWait;
            if (!_isPlay) continue;
            switch (axis)
            {
                case RotateAxis.X: rotation.X -= speed; break;
                case RotateAxis.Y: rotation.Y -= speed; break;
                case RotateAxis.Z: rotation.Z -= speed; break;
            }
            (trans ?? Transform).LocalEulerAngles = rotation;
        }
    }
}
