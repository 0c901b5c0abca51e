namespace Torvane.Packages.CharacterController;

/// <summary>
/// Third-person locomotion on a capsule (public surface; the physics-driven body of it is being written).
/// Movement is relative to the camera; the character turns towards where it moves.
/// </summary>
public class ThirdPersonController : Behaviour
{
    /// <summary>Desired movement this frame: x sideways (+ right), z forward, each −1..1; y unused.</summary>
    public Vector3 MoveInput;
    /// <summary>When true the character walks unless sprinting; toggled by the input stage.</summary>
    public bool WalkByDefault;
    /// <summary>Stops the controller calling its input stage's movement and jump operations.</summary>
    public bool LockMovement;
    /// <summary>The input stage the controller calls each frame; found on the same object when not set.</summary>
    public ICharacterInput? InputStage;

    /// <summary>The controller's own jump conditions: grounded (or just left the ground), no jump under way, stamina left.</summary>
    public virtual bool JumpConditions() => false;

    /// <summary>Starts a jump; with <paramref name="consumeStamina"/> it spends the jump's stamina cost.</summary>
    public virtual void Jump(bool consumeStamina = true) { }

    /// <summary>Direction keeping: turns the character towards its movement; called once per frame by the input stage.</summary>
    public virtual void ControlRotationType() { }
}

/// <summary>The orbit camera that follows the character (public surface).</summary>
public class ThirdPersonCamera : Behaviour
{
    /// <summary>Turns the orbit by mouse/stick units: x yaw, y pitch.</summary>
    public virtual void RotateCamera(float x, float y) { }

    /// <summary>Zooms by wheel units (positive moves closer).</summary>
    public virtual void Zoom(float value) { }
}
