using Torvane.Packages.CharacterController;

namespace Torvane.Game.Tests.Gameplay;

/// <summary>A controller that records what its input stage asks of it, and refuses a jump while one is under way.</summary>
public sealed class RecordingController : ThirdPersonController
{
    /// <summary>When false the controller's own conditions refuse every jump.</summary>
    public bool AllowJumps = true;
    /// <summary>True from a jump until the test lands the character.</summary>
    public bool Airborne;
    public int Jumps;
    public bool? LastConsumeStamina;
    public int RotationSteps;

    public override bool JumpConditions() => AllowJumps && !Airborne;

    public override void Jump(bool consumeStamina = true)
    {
        Jumps++;
        LastConsumeStamina = consumeStamina;
        Airborne = true;
    }

    public override void ControlRotationType() => RotationSteps++;
}

/// <summary>An orbit camera that records each rotate and zoom.</summary>
public sealed class RecordingCamera : ThirdPersonCamera
{
    public readonly List<Vector2> Rotations = new();
    public readonly List<float> Zooms = new();

    public override void RotateCamera(float x, float y) => Rotations.Add(new Vector2(x, y));
    public override void Zoom(float value) => Zooms.Add(value);
}

/// <summary>
/// The input stage the controller itself calls while a test drives the bridge by hand, so the bridge's
/// operations run exactly when the test says.
/// </summary>
public sealed class IdleInputStage : ICharacterInput
{
    public void MoveInput() { }
    public void CameraInput() { }
    public void JumpInput() { }
}
