using System.Collections;

/// <summary>
/// Turns its object about one local axis by <see cref="speed"/> degrees per 1/60 s, from a routine that can be
/// paused (<see cref="Stop"/>) and resumed (<see cref="Play()"/>) without losing the orientation. The routine runs
/// each frame and turns by the frame's share of steps, so the turn per second is the same at any frame rate (one
/// step a frame at 60 frames a second).
/// </summary>
public sealed class RotateItem : Behaviour
{
    private const string RotateRoutineName = "RotateRoutine";
    private const float StepSeconds = 1f / 60f;

    /// <summary>The local axis turned about.</summary>
    public RotateAxis axis;
    /// <summary>Degrees taken off the axis's Euler angle per 1/60 s step (positive turns the negative way).</summary>
    public float speed;

    private Transform? trans;
    /// <summary>The local rotation as Euler angles in degrees (x pitch, y yaw, z roll), kept by this component.</summary>
    private Vector3 rotation;
    private bool _isPlay;

    protected override void OnEnable()
    {
        _isPlay = true;
        StartRoutine(RotateRoutineName, RotateRoutine());
    }

    protected override void Start()
    {
        _isPlay = true;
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
            yield return null;
            if (!_isPlay) continue;
            // The frame's time in 1/60 s steps: a fraction of one above 60 frames a second, more below.
            float turn = speed * Time.Delta / StepSeconds;
            switch (axis)
            {
                case RotateAxis.X: rotation.X -= turn; break;
                case RotateAxis.Y: rotation.Y -= turn; break;
                case RotateAxis.Z: rotation.Z -= turn; break;
            }
            (trans ?? Transform).LocalEulerAngles = rotation;
        }
    }
}
