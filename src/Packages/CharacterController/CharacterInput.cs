namespace Torvane.Packages.CharacterController;

/// <summary>
/// The controller's input stage. The controller calls, every frame while its character exists and its input is not
/// locked: <see cref="MoveInput"/>, then its own sprint/crouch/strafe input, then <see cref="JumpInput"/>; and in its
/// late update of every frame in which at least one physics step ran since the last camera update:
/// <see cref="CameraInput"/>, then its own camera-state update.
/// </summary>
public interface ICharacterInput
{
    void MoveInput();
    void CameraInput();
    void JumpInput();
}

/// <summary>An input stage that reads the sprint control itself (a rebindable one); the controller then asks it instead of its own <see cref="ThirdPersonController.SprintInput"/>.</summary>
public interface ICharacterSprintInput
{
    /// <summary>True while sprint is held.</summary>
    bool SprintHeld { get; }
    /// <summary>True in the frame sprint went down.</summary>
    bool SprintPressed { get; }
}

/// <summary>A named input read from the keyboard/mouse name and the gamepad name (either may be empty).</summary>
public sealed class GenericInput
{
    /// <summary>A keyboard or mouse axis name ("Horizontal", "Mouse X"), or a key name ("Space").</summary>
    public string Keyboard { get; set; }
    /// <summary>A gamepad axis ("LeftAnalogHorizontal", "RightAnalogVertical") or button ("X", "A") name.</summary>
    public string Gamepad { get; set; }

    public GenericInput(string keyboard, string gamepad) { Keyboard = keyboard; Gamepad = gamepad; }

    /// <summary>The axis without smoothing: the gamepad's value when it is off centre, else the keyboard's.</summary>
    public float GetAxisRaw() => Pick(Input.GetAxisRaw(Keyboard), GamepadAxisValue());

    /// <summary>
    /// The axis as the engine smooths it. The mouse axes ("Mouse X", "Mouse Y") give the movement since this input
    /// was last read (within a few frames), so a reader that runs only on physics-step frames loses no movement.
    /// </summary>
    public float GetAxis() => Pick(Keyboard is "Mouse X" or "Mouse Y" ? MouseSinceLastRead() : Input.GetAxis(Keyboard), GamepadAxisValue());

    private Vector2 _lastTravel;
    private int _lastReadFrame = int.MinValue;
    private float _lastValue;

    private float MouseSinceLastRead()
    {
        int frame = Time.FrameCount;
        if (frame == _lastReadFrame) return _lastValue;
        var travel = Input.MouseTravel;
        // A long gap (first read, a pause, a suspension) counts only this frame's movement.
        bool recent = _lastReadFrame != int.MinValue && frame - _lastReadFrame <= MaxCarryFrames;
        var moved = recent ? travel - _lastTravel : new Vector2(Input.GetAxisRaw("Mouse X"), -Input.GetAxisRaw("Mouse Y")) / Input.MouseSensitivity;
        _lastTravel = travel;
        _lastReadFrame = frame;
        _lastValue = Keyboard == "Mouse X" ? moved.X * Input.MouseSensitivity : -moved.Y * Input.MouseSensitivity;
        return _lastValue;
    }

    /// <summary>Most frames of mouse movement one read may carry over.</summary>
    public const int MaxCarryFrames = 3;

    /// <summary>True in the frame the key or gamepad button went down.</summary>
    public bool GetButtonDown()
    {
        if (KeyboardKey(out var k) && Input.GetKeyDown(k)) return true;
        return GamepadButtonOf(Gamepad) is { } b && Input.GetGamepadButtonDown(b);
    }

    /// <summary>True while the key or gamepad button is held.</summary>
    public bool GetButton()
    {
        if (KeyboardKey(out var k) && Input.GetKey(k)) return true;
        return GamepadButtonOf(Gamepad) is { } b && Input.GetGamepadButton(b);
    }

    private string? _parsedName;
    private KeyCode _parsedKey;
    private bool _parsedIsKey;

    /// <summary>
    /// The key <see cref="Keyboard"/> names, parsed once per name: parsing goes through the runtime's enum tables,
    /// which it drops in a full collection and builds again (about 5 KB) at the next parse, so a per-frame parse made
    /// garbage after every full collection.
    /// </summary>
    private bool KeyboardKey(out KeyCode key)
    {
        var name = Keyboard;
        if (!ReferenceEquals(name, _parsedName))
        {
            _parsedIsKey = name.Length > 0 && KeyNames.TryParse(name, out _parsedKey);
            _parsedName = name;
        }
        key = _parsedKey;
        return _parsedIsKey;
    }

    private static float Pick(float keyboard, float gamepad) => MathF.Abs(gamepad) > 0.15f ? gamepad : keyboard;

    private float GamepadAxisValue() => Gamepad switch
    {
        "LeftAnalogHorizontal" => Input.GetGamepadAxis(GamepadAxis.LeftX),
        // The pad reports y down; the game's vertical axes are positive up/forward.
        "LeftAnalogVertical" => -Input.GetGamepadAxis(GamepadAxis.LeftY),
        "RightAnalogHorizontal" => Input.GetGamepadAxis(GamepadAxis.RightX),
        "RightAnalogVertical" => -Input.GetGamepadAxis(GamepadAxis.RightY),
        _ => 0f,
    };

    /// <summary>Face buttons by the usual pad letters (A bottom, B right, X left, Y top), the stick clicks and the shoulder buttons.</summary>
    private static GamepadButton? GamepadButtonOf(string name) => name switch
    {
        "A" => GamepadButton.RightFaceDown,
        "B" => GamepadButton.RightFaceRight,
        "X" => GamepadButton.RightFaceLeft,
        "Y" => GamepadButton.RightFaceUp,
        "Start" => GamepadButton.MiddleRight,
        "Back" => GamepadButton.MiddleLeft,
        "LeftStickClick" => GamepadButton.LeftThumb,
        "RightStickClick" => GamepadButton.RightThumb,
        "LeftShoulder" => GamepadButton.LeftTrigger1,
        "RightShoulder" => GamepadButton.RightTrigger1,
        _ => null,
    };
}
