using Ovrin;
using Torvane.Packages.CharacterController;

/// <summary>
/// The player anchor, on the character's root object (the one the controller package moves): how this build is
/// controlled, and the places the player is sent back to. Level triggers and the checkpoint controls go through it.
/// </summary>
public class P_Controller : SingletonGame<P_Controller>
{
    /// <summary>How this build is controlled; set on the scene object.</summary>
    public GameEnum.ControllerType ControllerType = GameEnum.ControllerType.Mobile;

    /// <summary>World position (metres) of the character when the scene's first frame began.</summary>
    public Vector3 StartCheckPoint { get; set; }

    /// <summary>World position (metres) of the last checkpoint recorded by <see cref="SetCheckPoint"/>.</summary>
    public Vector3 CurrentCheckPoint { get; set; }

    /// <summary>World rotation of the last checkpoint recorded by <see cref="SetCheckPoint"/>; all zero until one is.</summary>
    public Quaternion CurrentRotation { get; set; }

    /// <summary>Controlled with the touch controls.</summary>
    public bool IsMobile => ControllerType == GameEnum.ControllerType.Mobile;

    /// <summary>Controlled with keyboard and mouse.</summary>
    public bool IsKeyboard => ControllerType == GameEnum.ControllerType.Keyboard;

    /// <summary>A desktop Android emulator: keyboard for moving, the touch device for the camera.</summary>
    public bool IsBlueStack => ControllerType == GameEnum.ControllerType.BlueStack;

    /// <summary>The yaw, in degrees about world up, the character faces after a return to the start.</summary>
    public const float StartYaw = 180f;

    /// <summary>First frame: every component of the scene exists and the character stands where the scene put it.</summary>
    protected override void Start()
    {
        StartCheckPoint = trans.Position;
    }

    /// <summary>Run time in seconds the run had when the current checkpoint was reached (perhaps in an earlier launch); 0 for the start.</summary>
    public float CurrentCheckPointTime { get; private set; }

    /// <summary>True when the current checkpoint was reached by a run a recording tool helped: a return there makes this run helped too.</summary>
    public bool CurrentCheckPointAssisted { get; private set; }

    /// <summary>Records <paramref name="t"/>'s world position and rotation as the current checkpoint; the character is not moved.</summary>
    public void SetCheckPoint(Transform t) => SetCheckPoint(t, 0f, false);

    /// <summary>
    /// Records <paramref name="t"/>'s world position and rotation as the current checkpoint, with the run time in
    /// seconds its climb took and whether that run was helped; the character is not moved.
    /// </summary>
    public void SetCheckPoint(Transform t, float runSeconds, bool assisted)
    {
        if (t is null || !t)
        {
            Log.Error($"{Name}/P_Controller.SetCheckPoint: the checkpoint has no point object; the current checkpoint is unchanged");
            return;
        }
        CurrentCheckPoint = t.Position;
        CurrentRotation = t.Rotation;
        CurrentCheckPointTime = float.IsFinite(runSeconds) ? MathF.Max(0f, runSeconds) : 0f;
        CurrentCheckPointAssisted = assisted;
    }

    /// <summary>
    /// Puts the character at the current checkpoint, turned as its point was when recorded. Before any checkpoint
    /// has been recorded the rotation is all zero, which is no rotation at all (writing it would fill the transform
    /// with NaN); the character goes back to the start instead.
    /// </summary>
    public void GotoCurrentCheckPoint()
    {
        var q = CurrentRotation;
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-8f) || !float.IsFinite(lengthSquared))
        {
            Log.Warning($"{Name}/P_Controller.GotoCurrentCheckPoint: no checkpoint recorded yet; returning to the start");
            GotoStartCheckPoint();
            return;
        }
        Place(CurrentCheckPoint, Quaternion.Normalize(q));
        // The run goes on from the checkpoint's climb: its time is never less than the time that climb took.
        var timer = UI_Timer.Instance;
        timer.ResumeFrom(CurrentCheckPointTime);
        if (CurrentCheckPointAssisted) timer.MarkAssisted();
    }

    /// <summary>Puts the character at the start, facing yaw 180° (pitch and roll 0) whatever it faced when placed.</summary>
    public void GotoStartCheckPoint() => Place(StartCheckPoint, MathX.Yaw(StartYaw));

    /// <summary>Raised after the character was put somewhere (a return to the start or to a checkpoint).</summary>
    public event Action? Placed;

    private void Place(Vector3 position, Quaternion rotation)
    {
        _fallReturned = true; // a return during a fall's fade (a paid return, the recording tool) replaces the fall's own
        trans.Position = position;
        trans.Rotation = rotation;
        Placed?.Invoke();
        // Nothing else to reset: the character controller takes a written position as a respawn of its body and
        // drops the fall's speed, the jump and the ground, and re-reads its facing from this rotation.
    }

    // ---- the fall: a whoosh, a fade to black with "You fell!", the return to the start, a fade back in ----

    /// <summary>Seconds of game time the fall's fade takes to black, stays black and takes back in.</summary>
    public const float FallOutSeconds = 0.4f, FallHoldSeconds = 0.6f, FallInSeconds = 0.4f;

    /// <summary>The share of each fall phase kept when the reduce-motion setting is on.</summary>
    public const float ReducedFallShare = 0.5f;

    private bool _falling, _fallReturned, _lockedByFall;
    private float _fallElapsed, _fallOut, _fallHold, _fallIn;
    private Action? _atBlack;

    /// <summary>True from a fall's start until its fade back in ends; the player's input is locked meanwhile.</summary>
    public bool IsFalling => _falling;

    /// <summary>How black the screen is for the fall, 0 (clear) to 1 (black); the fall's overlay shows this.</summary>
    public float FallCover { get; private set; }

    /// <summary>
    /// A fall into a death area: plays the whoosh, locks the player's input, fades to black, puts the character at the
    /// start while black (unless another return happened first), then fades back in and unlocks. The run timer goes on.
    /// A fall while one is under way changes nothing. <paramref name="atBlack"/> runs once the screen is black and the
    /// character is back (the death area asks for its interstitial there, so the ad comes on a black screen).
    /// </summary>
    public void FallToStart(Action? atBlack = null)
    {
        if (_falling) return;
        // Counted where the fall starts, in the section the feet had reached since the last return.
        RunStats.CountFall(ClimbTracker.Active?.Section ?? 0);
        _atBlack = atBlack;
        float share = GameSettings.ReduceMotion ? ReducedFallShare : 1f;
        _fallOut = FallOutSeconds * share;
        _fallHold = FallHoldSeconds * share;
        _fallIn = FallInSeconds * share;
        _falling = true;
        _fallReturned = false;
        _fallElapsed = 0f;
        FallCover = 0f;
        var controller = GetComponent<ThirdPersonController>();
        _lockedByFall = controller != null && !controller.LockMovement;
        if (_lockedByFall) controller!.LockMovement = true;
        SoundUtils.Fall();
    }

    /// <summary>Each frame during a fall: advances its fade by game time and returns the character once the screen is black.</summary>
    protected override void Update()
    {
        if (!_falling) return;
        _fallElapsed += Time.Delta;
        float t = _fallElapsed;
        if (t >= _fallOut && _atBlack is { } black)
        {
            _atBlack = null;
            if (!_fallReturned) GotoStartCheckPoint();
            black();
        }
        else if (t >= _fallOut && !_fallReturned) GotoStartCheckPoint();
        if (t < _fallOut) FallCover = _fallOut > 0f ? t / _fallOut : 1f;
        else if (t < _fallOut + _fallHold) FallCover = 1f;
        else if (t < _fallOut + _fallHold + _fallIn) FallCover = 1f - (t - _fallOut - _fallHold) / _fallIn;
        else EndFall();
    }

    private void EndFall()
    {
        _falling = false;
        FallCover = 0f;
        var controller = GetComponent<ThirdPersonController>();
        if (_lockedByFall && controller != null) controller.LockMovement = false;
        _lockedByFall = false;
    }
}
