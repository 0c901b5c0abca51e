using Ovrin;
using Torvane.Packages.CharacterController;
using Torvane.Packages.TouchControls;

/// <summary>
/// The game's input stage for the character controller package, beside the controller on the player's character.
/// It keeps the package's keyboard, mouse and gamepad input and, as the player anchor's controller type says,
/// takes movement and camera from the touch device's sticks instead; the on-screen jump button (through
/// <see cref="P_Jump"/>) is a second source of jump requests. The controller calls the three operations itself.
/// Keys and gamepad buttons are read through the player's bindings (<see cref="InputBindings"/>); the camera settings
/// (<see cref="GameSettings"/>: mouse mode, sensitivity, inversion, distance, field of view, sprint toggle) are
/// applied at the first frame and in the frame they change. In the captured mouse mode the bridge asks the engine to
/// capture the cursor whenever play has the screen to itself.
/// </summary>
public class CharacterInputBridge : MonoBase, ICharacterInput, ICharacterSprintInput
{
    /// <summary>When true, the move input is not updated.</summary>
    public bool LockMoveInput;

    /// <summary>When true, keyboard/mouse/gamepad camera input reads as 0 and zoom is not applied (the touch sticks still turn the camera).</summary>
    public bool LockCameraInput;

    /// <summary>
    /// When true (the desktop default) the mouse turns the camera only while the right button is held, or while the
    /// left button is held after a press that did not land on a UI element (a drag on the world), so moving the
    /// pointer to a HUD button leaves the view still; when false every mouse movement turns it. The gamepad's right
    /// stick, the wheel zoom and the touch sticks are not affected.
    /// </summary>
    public bool MouseLookWhileButtonHeld = true;

    /// <summary>Negates the horizontal camera input.</summary>
    public bool InvertCameraInputHorizontal;

    /// <summary>Negates the vertical camera input.</summary>
    public bool InvertCameraInputVertical;

    /// <summary>Sideways movement, read raw (−1 left to 1 right): the gamepad axis named here, else the bound move keys.</summary>
    public GenericInput HorizontalInput = new("Horizontal", "LeftAnalogHorizontal");

    /// <summary>Forward movement, read raw (−1 back to 1 forward): the gamepad axis named here, else the bound move keys.</summary>
    public GenericInput VerticalInput = new("Vertical", "LeftAnalogVertical");

    /// <summary>Horizontal camera turn, read smoothed.</summary>
    public GenericInput RotateCameraXInput = new("Mouse X", "RightAnalogHorizontal");

    /// <summary>Vertical camera turn, read smoothed.</summary>
    public GenericInput RotateCameraYInput = new("Mouse Y", "RightAnalogVertical");

    /// <summary>Camera zoom, read smoothed; no gamepad axis.</summary>
    public GenericInput CameraZoomInput = new("Mouse ScrollWheel", "");

    /// <summary>
    /// When true (the captured mouse mode) every mouse movement turns the camera while the cursor is captured, and the
    /// bridge asks for the capture whenever no menu, popup or pause is open; <see cref="MouseLookWhileButtonHeld"/> is
    /// then off.
    /// </summary>
    public bool CaptureCursor;

    /// <summary>When false the scene's own values stand and <see cref="GameSettings"/> is not applied (tests that set the bridge by hand).</summary>
    public bool ApplyPlayerSettings = true;

    /// <summary>The controller this bridge drives; taken from the same object when the scene sets none.</summary>
    public ThirdPersonController? Controller;

    /// <summary>The package's orbit camera; found in the scene at the first frame when the scene sets none.</summary>
    public ThirdPersonCamera? TpCamera;

    /// <summary>The scene's main camera; looked up (<see cref="Camera.Main"/>) whenever it is missing.</summary>
    public Camera? CameraMain;

    protected override void Awake()
    {
        base.Awake();
        if (Controller == null) Controller = GetComponent<ThirdPersonController>();
        var controller = Controller;
        if (controller != null && controller.InputStage == null) controller.InputStage = this;
    }

    protected override void Start()
    {
        // Every object of the scene is awake by now, so a camera on another object can be found.
        if (!TpCamera) TpCamera = Object.FindFirstObjectByType<ThirdPersonCamera>();
        if (!CameraMain) CameraMain = Camera.Main;
        S.Value.Popups = null; // a new scene: its popups are found afresh
        ApplySettings(null);
    }

    protected override void OnEnable() => GameSettings.Changed += ApplySettings;

    protected override void OnDisable()
    {
        GameSettings.Changed -= ApplySettings;
        // Without a player in play the pointer is the menus'.
        Input.CursorLocked = false;
    }

    protected override void OnDestroy() => Input.CursorLocked = false;

    /// <summary>Applies the player's camera and sprint settings (all of them: a key of null means any may have changed).</summary>
    private void ApplySettings(string? key)
    {
        if (!ApplyPlayerSettings) return;
        CaptureCursor = GameSettings.MouseMode == GameSettings.MouseLook.Captured;
        MouseLookWhileButtonHeld = !CaptureCursor;
        InvertCameraInputHorizontal = GameSettings.InvertX;
        InvertCameraInputVertical = GameSettings.InvertY;
        var controller = Controller;
        if (controller != null && controller) controller.SprintToggles = GameSettings.SprintToggle;
        var cam = TpCamera;
        if (cam is null || !cam) return;
        cam.TurnScale = GameSettings.Sensitivity;
        // The distance is applied when it is what changed (or at the start), so the wheel's zoom survives other changes.
        if (key is null or GameSettings.CameraDistanceKey) cam.SetRestingDistance(GameSettings.CameraDistance);
        cam.SetFieldOfView(GameSettings.FieldOfView);
    }

    /// <summary>Each frame: in the captured mouse mode, whether the cursor is captured now.</summary>
    protected override void Update()
    {
        if (CaptureCursor) Input.CursorLocked = PlayHasTheScreen();
        else if (Input.CursorLocked) Input.CursorLocked = false;
    }

    /// <summary>
    /// True while nothing but play is on screen: not paused, not suspended by an overlay, no popup or controls screen
    /// open, and the game controlled by keyboard and mouse (the touch builds have no cursor to capture).
    /// </summary>
    public static bool PlayHasTheScreen()
    {
        if (GamePause.IsPaused || Application.IsSuspended || !Application.IsFocused || PopupControls.AnyOpen) return false;
        if (!P_Controller.Instance.IsKeyboard) return false;
        // The scene's popups, looked up again twice a second (they are made with the scene; a search every frame
        // would make garbage every frame).
        var s = S.Value;
        if (s.Popups == null || Time.FrameCount - s.PopupsFoundAt >= 30 || Time.FrameCount < s.PopupsFoundAt)
        {
            s.Popups = Object.FindObjectsByType<PopupBase>();
            s.PopupsFoundAt = Time.FrameCount;
        }
        foreach (var popup in s.Popups)
            if (popup && popup.IsShow) return false;
        return true;
    }

    /// <summary>This world's popups as last looked up, and the frame of that look-up.</summary>
    private sealed class State
    {
        public List<PopupBase>? Popups;
        public int PopupsFoundAt;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True while sprint is held (its key or its button), as bound.</summary>
    public bool SprintHeld => InputBindings.IsHeld(InputAction.Sprint);

    /// <summary>True in the frame sprint went down, as bound.</summary>
    public bool SprintPressed => InputBindings.WentDown(InputAction.Sprint);

    /// <summary>Movement, the walk toggle and direction keeping; called by the controller every frame.</summary>
    public void MoveInput()
    {
        var controller = Controller;
        if (controller is null || !controller) return;

        if (!LockMoveInput)
        {
            var device = TouchInput.ActiveDevice;
            var move = controller.MoveInput; // y is the controller's own; only x and z are written
            move.X = MoveAxis(HorizontalInput, _padMoveX, InputAction.MoveRight, InputAction.MoveLeft);
            move.Z = MoveAxis(VerticalInput, _padMoveZ, InputAction.MoveForward, InputAction.MoveBack);
            if (P_Controller.Instance.IsMobile)
            {
                move.X = device.LeftStick.X;
                move.Z = device.LeftStick.Y;
            }
            controller.MoveInput = move;
        }

        if (InputBindings.WentDown(InputAction.WalkToggle)) controller.WalkByDefault = !controller.WalkByDefault;

        controller.ControlRotationType();
    }

    /// <summary>Camera turn and zoom; called by the controller in its late update on frames with a physics step.</summary>
    public void CameraInput()
    {
        if (!CameraMain) CameraMain = Camera.Main;
        var tpCamera = TpCamera;
        if (!CameraMain || tpCamera is null || !tpCamera) return;

        var device = TouchInput.ActiveDevice;
        // Read every time, gated or not, so the mouse axes' carried movement never spans a pause of the look.
        bool mouseLooks = CaptureCursor ? Input.CursorLocked : !MouseLookWhileButtonHeld || IsMouseLookHeld();
        float y = LockCameraInput ? 0f : CameraAxis(RotateCameraYInput, _padY, mouseLooks);
        float x = LockCameraInput ? 0f : CameraAxis(RotateCameraXInput, _padX, mouseLooks);

        var anchor = P_Controller.Instance;
        if (anchor.IsBlueStack || anchor.IsMobile)
        {
            // The touch sticks turn the camera whatever the lock says.
            x = device.RightStick.X;
            y = device.RightStick.Y;
        }

        if (InvertCameraInputHorizontal) x = -x;
        if (InvertCameraInputVertical) y = -y;

        float zoom = CameraZoomInput.GetAxis();
        tpCamera.RotateCamera(x, y);
        if (!LockCameraInput) tpCamera.Zoom(zoom);
    }

    /// <summary>
    /// True while a mouse button that looks is held: the right button, or the left after a press that did not land on a
    /// UI element (read in the frame's update, after the engine routed the pointer presses).
    /// </summary>
    public static bool IsMouseLookHeld() =>
        Input.GetMouseButton((int)MouseButton.Right)
        || (Input.GetMouseButton((int)MouseButton.Left) && !UiSystem.PressBeganOverUi(MousePointerId));

    /// <summary>The engine's pointer id of the mouse in the UI routing.</summary>
    private const int MousePointerId = -1;

    // The gamepad halves of the camera axes: the same pad axis with no keyboard or mouse name, so they read the pad's
    // value past its dead zone and 0 otherwise.
    private readonly GenericInput _padX = new("", ""), _padY = new("", ""), _padMoveX = new("", ""), _padMoveZ = new("", "");

    /// <summary>
    /// A move axis, raw: the stick's value past its dead zone, else the bound keys and buttons (+1 for
    /// <paramref name="positive"/>, −1 for <paramref name="negative"/>, 0 for both or neither).
    /// </summary>
    private static float MoveAxis(GenericInput axis, GenericInput pad, InputAction positive, InputAction negative)
    {
        pad.Gamepad = axis.Gamepad;
        float stick = pad.GetAxisRaw();
        if (stick != 0f) return stick;
        float v = 0f;
        if (InputBindings.IsHeld(positive)) v += 1f;
        if (InputBindings.IsHeld(negative)) v -= 1f;
        return v;
    }

    /// <summary>
    /// A camera axis read smoothed; when the mouse may not look and the axis's keyboard side is a mouse axis, only the
    /// gamepad's part of it.
    /// </summary>
    private static float CameraAxis(GenericInput axis, GenericInput pad, bool mouseLooks)
    {
        float value = axis.GetAxis();
        if (mouseLooks || axis.Keyboard is not ("Mouse X" or "Mouse Y")) return value;
        pad.Gamepad = axis.Gamepad; // follows a scene that renamed the pad axis
        return pad.GetAxis();
    }

    /// <summary>Jump: the jump button this frame, else the on-screen button's request; called by the controller every frame.</summary>
    public void JumpInput()
    {
        var controller = Controller;
        if (controller is null || !controller) return;

        bool request = InputBindings.WentDown(InputAction.Jump);
        if (!request) request = P_Jump.Instance.IsJump;
        if (request && controller.JumpConditions()) controller.Jump(true);
    }
}
