namespace Torvane.Packages.CharacterController;

/// <summary>
/// The package's own input stage, used when the character has no other: keyboard, mouse and gamepad through named
/// inputs. Movement from "Horizontal"/"Vertical" (or the left stick), camera from "Mouse X"/"Mouse Y" (or the right
/// stick), zoom from "Mouse ScrollWheel", jump from Space (or pad A) with a short buffer, Caps Lock toggles walking.
/// </summary>
public class CharacterKeyboardInput : Behaviour, ICharacterInput
{
    public GenericInput HorizontalInput = new("Horizontal", "LeftAnalogHorizontal");
    public GenericInput VerticalInput = new("Vertical", "LeftAnalogVertical");
    public GenericInput RotateCameraXInput = new("Mouse X", "RightAnalogHorizontal");
    public GenericInput RotateCameraYInput = new("Mouse Y", "RightAnalogVertical");
    public GenericInput CameraZoomInput = new("Mouse ScrollWheel", "");
    public GenericInput JumpButton = new("Space", "A");
    /// <summary>Each press flips the controller's walk-by-default mode.</summary>
    public KeyCode ToggleWalkKey = KeyCode.CapsLock;

    /// <summary>The controller driven; taken from the same object when not set.</summary>
    public ThirdPersonController? Controller;
    /// <summary>The orbit camera turned and zoomed; found in the scene when not set.</summary>
    public ThirdPersonCamera? Camera;

    private float _pressedAt = float.NegativeInfinity;
    // Camera input gathered every frame: the controller asks for it only on frames with a physics step, and a
    // mouse movement made on a frame without one would otherwise be lost.
    private float _turnX, _turnY, _zoom;

    protected override void Awake()
    {
        Controller ??= GetComponent<ThirdPersonController>();
    }

    private ThirdPersonCamera? FindCamera()
    {
        if (Camera is null || !Camera) Camera = Controller?.OrbitCamera ?? Object.FindFirstObjectByType<ThirdPersonCamera>();
        return Camera;
    }

    public void MoveInput()
    {
        var c = Controller;
        if (c is null || !c) return;
        c.MoveInput = new Vector3(HorizontalInput.GetAxisRaw(), c.MoveInput.Y, VerticalInput.GetAxisRaw());
        if (Input.GetKeyDown(ToggleWalkKey)) c.WalkByDefault = !c.WalkByDefault;
        c.ControlRotationType();
    }

    protected override void Update()
    {
        _turnX += RotateCameraXInput.GetAxis();
        _turnY += RotateCameraYInput.GetAxis();
        _zoom += CameraZoomInput.GetAxis();
    }

    public void CameraInput()
    {
        float x = _turnX, y = _turnY, zoom = _zoom;
        _turnX = _turnY = _zoom = 0;
        var cam = FindCamera();
        if (cam is null || !cam) return;
        cam.RotateCamera(x, y);
        cam.Zoom(zoom);
    }

    /// <summary>A press is kept for the controller's jump buffer, so one made just before landing still jumps.</summary>
    public void JumpInput()
    {
        var c = Controller;
        if (c is null || !c) return;
        if (JumpButton.GetButtonDown()) _pressedAt = Time.Now;
        if (Time.Now - _pressedAt <= c.JumpBuffer && c.JumpConditions())
        {
            c.Jump(true);
            _pressedAt = float.NegativeInfinity;
        }
    }
}
