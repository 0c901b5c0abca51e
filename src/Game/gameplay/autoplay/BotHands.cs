/// <summary>
/// The bot's hands on the player's devices: the keys it holds and taps (the player's bound keys), the right mouse
/// button it holds to look, and the pointer it moves and clicks with. All of it goes into the input's script layer,
/// so the state the game reads is exactly what a player pressing the same keys would give, and what the bot did not
/// give can be told apart as the player's own (<see cref="SawPlayerInput"/>). A change made in a frame's update is
/// read by the game from the next frame on.
/// </summary>
public sealed class BotHands
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly List<KeyCode> _tapped = new();
    private bool _lookHeld, _leftHeld, _clickPending, _movedPointer;
    private Vector2 _pointer;

    private static InputState State => Input.Raw;

    /// <summary>Hands that start with the pointer where it is now.</summary>
    public BotHands() => _pointer = State.MousePosition;

    /// <summary>The four move actions.</summary>
    public static readonly InputAction[] MoveActions = [InputAction.MoveForward, InputAction.MoveBack, InputAction.MoveLeft, InputAction.MoveRight];

    /// <summary>The key a player presses for <paramref name="action"/>: its bound key, else its second key.</summary>
    public static KeyCode KeyOf(InputAction action)
    {
        var b = InputBindings.Get(action);
        return b.Key != KeyCode.None ? b.Key : b.AltKey;
    }

    /// <summary>Holds (or lets go of) <paramref name="key"/> from the next frame on.</summary>
    public void Hold(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        if (down ? _held.Add(key) : _held.Remove(key)) State.ScriptKey(key, down);
    }

    /// <summary>Holds (or lets go of) the key bound to <paramref name="action"/>.</summary>
    public void Hold(InputAction action, bool down) => Hold(KeyOf(action), down);

    /// <summary>Presses <paramref name="key"/> for one frame (let go at the next <see cref="BeginFrame"/>); nothing while it is held.</summary>
    public void Tap(KeyCode key)
    {
        if (key == KeyCode.None || _held.Contains(key)) return;
        Hold(key, true);
        _tapped.Add(key);
    }

    /// <summary>Holds (or lets go of) the right mouse button, which turns the camera while the mouse moves.</summary>
    public void HoldLook(bool down)
    {
        if (down == _lookHeld) return;
        _lookHeld = down;
        State.ScriptMouseButton(MouseButton.Right, down);
    }

    /// <summary>Moves the pointer <paramref name="pixels"/> to the right (negative: left).</summary>
    public void MovePointer(float pixels)
    {
        _pointer.X += pixels;
        State.ScriptMouseMove(_pointer);
        _movedPointer = true;
    }

    /// <summary>Moves the pointer to <paramref name="at"/> (window pixels) now and clicks the left button over the next two frames.</summary>
    public void Click(Vector2 at)
    {
        _pointer = at;
        State.ScriptMouseMove(at);
        _movedPointer = true;
        _clickPending = true;
    }

    /// <summary>At the start of the bot's update: last frame's taps are let go and a pending click goes down (or up).</summary>
    public void BeginFrame()
    {
        _movedPointer = false;
        foreach (var k in _tapped) Hold(k, false);
        _tapped.Clear();
        if (_leftHeld) { _leftHeld = false; State.ScriptMouseButton(MouseButton.Left, false); }
        else if (_clickPending) { _clickPending = false; _leftHeld = true; State.ScriptMouseButton(MouseButton.Left, true); }
    }

    /// <summary>Lets go of the move keys, sprint and the look button.</summary>
    public void ReleaseMoves()
    {
        foreach (var a in MoveActions) Hold(a, false);
        Hold(InputAction.Sprint, false);
        HoldLook(false);
    }

    /// <summary>Lets go of everything held.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held) State.ScriptKey(k, false);
        _held.Clear();
        _tapped.Clear();
        if (_lookHeld) State.ScriptMouseButton(MouseButton.Right, false);
        if (_leftHeld) State.ScriptMouseButton(MouseButton.Left, false);
        _lookHeld = _leftHeld = _clickPending = false;
    }

    /// <summary>
    /// True when <paramref name="s"/> shows input this frame that the hands did not give (read before
    /// <see cref="BeginFrame"/>): a key pressed that they do not hold, a mouse button pressed that they do not hold,
    /// the pointer moved in a frame they did not move it, the wheel, a finger, a gamepad button or a stick.
    /// </summary>
    public bool SawPlayerInput(InputState s)
    {
        if (s.AnyKeyDownThisFrame)
            for (int k = 0; k < 512; k++)
                if (s.GetKeyDown((KeyCode)k) && !_held.Contains((KeyCode)k)) return true;
        if (s.GetMouseButtonDown(MouseButton.Left) && !_leftHeld) return true;
        if (s.GetMouseButtonDown(MouseButton.Right) && !_lookHeld) return true;
        if (s.GetMouseButtonDown(MouseButton.Middle)) return true;
        if (s.MouseDelta != Vector2.Zero && !_movedPointer) return true;
        if (s.Wheel != 0f || s.Touches.Count > 0) return true;
        for (int b = 0; b < 32; b++) if (s.GetGamepadButtonDown((GamepadButton)b)) return true;
        for (int a = 0; a < 4; a++) if (MathF.Abs(s.GetGamepadAxis((GamepadAxis)a)) > Input.StickDeviceThreshold) return true;
        return false;
    }
}
