using Ovrin;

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

    /// <summary>Records <paramref name="t"/>'s world position and rotation as the current checkpoint; the character is not moved.</summary>
    public void SetCheckPoint(Transform t)
    {
        if (t is null || !t)
        {
            Log.Error($"{Name}/P_Controller.SetCheckPoint: the checkpoint has no point object; the current checkpoint is unchanged");
            return;
        }
        CurrentCheckPoint = t.Position;
        CurrentRotation = t.Rotation;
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
    }

    /// <summary>Puts the character at the start, facing yaw 180° (pitch and roll 0) whatever it faced when placed.</summary>
    public void GotoStartCheckPoint() => Place(StartCheckPoint, MathX.Yaw(StartYaw));

    private void Place(Vector3 position, Quaternion rotation)
    {
        trans.Position = position;
        trans.Rotation = rotation;
        // Nothing else to reset: the character controller takes a written position as a respawn of its body and
        // drops the fall's speed, the jump and the ground, and re-reads its facing from this rotation.
    }
}
