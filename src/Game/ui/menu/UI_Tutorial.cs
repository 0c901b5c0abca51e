using Torvane.Packages.TouchControls;
using Ovrin;

/// <summary>
/// The first-run hints: move, look around, jump. A new game shows the move hint until the stick is first touched;
/// the look and jump hints are shown by the course's tutorial triggers and go away at the next drag or jump.
/// When a run has no stick or drag area on screen (keyboard and mouse, or the emulator's drag-only controls), the
/// movement keys, Space and the mouse stand in for them, so a hint never stays up for want of a control to touch.
/// </summary>
public class UI_Tutorial : SingletonGame<UI_Tutorial>
{
    /// <summary>The on-screen movement stick; its first touch hides <see cref="TutorialMove"/>.</summary>
    public TouchJoystick JoyStick = null!;
    /// <summary>The on-screen camera-drag area; the end of each drag hides <see cref="TutorialSide"/>.</summary>
    public TouchDragArea TrackSide = null!;
    /// <summary>The move hint; shown at start only when no checkpoint has been reached yet.</summary>
    public GameObject TutorialMove = null!;
    /// <summary>The look-around hint; shown by a tutorial trigger of type TouchSide.</summary>
    public GameObject TutorialSide = null!;
    /// <summary>The jump hint; shown by a tutorial trigger of type Jump.</summary>
    public GameObject TutorialJump = null!;

    /// <summary>First frame: the move hint for a new game, and the handlers that hide each hint again (never removed).</summary>
    protected override void Start()
    {
        // A scene without the tutorial panel (only a stand-in made on first use) has no hints to show or hide.
        if (GameModels.GetData.CheckPointId == 0 && TutorialMove)
        {
            TutorialMove.SetActive(true);
            if (JoyStick) JoyStick.OnTouchBegan.Add(() => TutorialMove.SetActive(false));
        }
        if (TrackSide && TutorialSide) TrackSide.OnTouchEnded.Add(() => TutorialSide.SetActive(false));
        if (TutorialJump) P_Jump.Instance.JumpCallback += () => TutorialJump.SetActive(false);
    }

    /// <summary>
    /// Each frame: the bound keys, the gamepad and the mouse (turning the camera) hide the hints of the on-screen
    /// controls this run does not show.
    /// </summary>
    protected override void Update()
    {
        bool noStick = !JoyStick || !JoyStick.IsActiveAndEnabled;
        if (noStick)
        {
            // Without the stick there is no on-screen jump button either: the keyboard or the pad moves and jumps.
            if (IsShown(TutorialMove) && (Moving() || StickPushed(GamepadAxis.LeftX, GamepadAxis.LeftY)))
                TutorialMove.SetActive(false);
            if (IsShown(TutorialJump) && InputBindings.WentDown(InputAction.Jump)) TutorialJump.SetActive(false);
        }
        if ((!TrackSide || !TrackSide.IsActiveAndEnabled) && IsShown(TutorialSide)
            && (MouseLooking() || StickPushed(GamepadAxis.RightX, GamepadAxis.RightY)))
            TutorialSide.SetActive(false);
    }

    private static bool Moving() =>
        InputBindings.IsHeld(InputAction.MoveForward) || InputBindings.IsHeld(InputAction.MoveBack)
        || InputBindings.IsHeld(InputAction.MoveLeft) || InputBindings.IsHeld(InputAction.MoveRight);

    /// <summary>The mouse turning the camera: moved while a look button is held, or at all while the cursor is captured.</summary>
    private static bool MouseLooking() =>
        (Input.CursorLocked || CharacterInputBridge.IsMouseLookHeld())
        && (Input.GetAxisRaw("Mouse X") != 0f || Input.GetAxisRaw("Mouse Y") != 0f);

    private static bool StickPushed(GamepadAxis x, GamepadAxis y) =>
        MathF.Abs(Input.GetGamepadAxis(x)) > Input.StickDeviceThreshold || MathF.Abs(Input.GetGamepadAxis(y)) > Input.StickDeviceThreshold;

    // An empty tutorial (made by a trigger in a scene without one) has no hints to hide.
    private static bool IsShown(GameObject? hint) => hint != null && hint.ActiveSelf;
}
