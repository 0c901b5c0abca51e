using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// The game's view of input for the current frame, with named axes. While the game is suspended (a full-screen
/// overlay covers it) the game reads nothing: keys read as up and axes as 0. <see cref="Raw"/> always reads the devices.
/// </summary>
public static class Input
{
    /// <summary>Horizontal and vertical axes move towards the keys at this many units per second (and snap back on reversal).</summary>
    public const float AxisSensitivity = 3f;
    /// <summary>Mouse axes: units per pixel of movement.</summary>
    public const float MouseSensitivity = 0.1f;

    // Read while nothing is pressed: what the game sees while it is suspended. Never written, so every world shares it.
    private static readonly InputState _empty = new();

    private static InputView V => EngineWorld.Current.InputView;

    /// <summary>The state the game reads (empty while suspended).</summary>
    internal static InputState Current
    {
        get
        {
            var w = EngineWorld.Current;
            return w.App.SuspendCount > 0 ? _empty : w.InputView.State;
        }
    }

    /// <summary>The devices, whatever the game's state; for overlays that run while the game is suspended.</summary>
    public static InputState Raw => V.State;

    /// <summary>
    /// Asks the window to capture the pointer: hidden, held in the window, and every movement still read as mouse
    /// movement (<see cref="MouseTravel"/>, the "Mouse X"/"Mouse Y" axes). The backend applies a change at its next
    /// input poll; without a window it is only a state.
    /// </summary>
    public static bool CursorLocked { get => V.CursorLocked; set => V.CursorLocked = value; }

    /// <summary>The device the player used last: keys or the mouse, the gamepad (a button, or a stick past
    /// <see cref="StickDeviceThreshold"/>), or a finger on the screen. Keyboard until something else is used.</summary>
    public static InputDevice LastDevice => V.LastDevice;

    /// <summary>Raised in the frame <see cref="LastDevice"/> changes, with the new device.</summary>
    public static event Action<InputDevice>? LastDeviceChanged { add => V.LastDeviceChanged += value; remove => V.LastDeviceChanged -= value; }

    /// <summary>How far a stick must be pushed (0 to 1) before the gamepad counts as the device in use.</summary>
    public const float StickDeviceThreshold = 0.35f;
    internal static void Use(InputState state) => V.State = state;

    public static bool GetKey(KeyCode k) => Current.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => Current.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => Current.GetKeyUp(k);
    public static bool GetMouseButton(int button) => Current.GetMouseButton((MouseButton)button);
    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown((MouseButton)button);
    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp((MouseButton)button);
    public static Vector2 MousePosition => Current.MousePosition;
    public static float MouseWheel => Current.Wheel;
    /// <summary>Mouse movement in pixels (y down) since the run began; zero while suspended.</summary>
    public static Vector2 MouseTravel => Current.MouseTravel;
    public static int TouchCount => Current.Touches.Count;
    public static Touch GetTouch(int index) => Current.Touches[index];
    public static IReadOnlyList<Touch> Touches => Current.Touches;
    public static bool AnyKeyDown => Current.AnyKeyDownThisFrame;
    public static float GetGamepadAxis(GamepadAxis a) => Current.GetGamepadAxis(a);
    public static bool GetGamepadButton(GamepadButton b) => Current.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => Current.GetGamepadButtonDown(b);

    /// <summary>
    /// A named axis, unsmoothed: "Horizontal" (A/D, arrows; −1 left, +1 right), "Vertical" (S/W, arrows; +1 forward),
    /// "Mouse X" and "Mouse Y" (mouse movement this frame, Y up), "Mouse ScrollWheel" (wheel notches × 0.1).
    /// </summary>
    public static float GetAxisRaw(string name)
    {
        var s = Current;
        switch (name)
        {
            case "Horizontal": return Keys(s, KeyCode.D, KeyCode.Right, KeyCode.A, KeyCode.Left);
            case "Vertical": return Keys(s, KeyCode.W, KeyCode.Up, KeyCode.S, KeyCode.Down);
            case "Mouse X": return s.MouseDelta.X * MouseSensitivity;
            case "Mouse Y": return -s.MouseDelta.Y * MouseSensitivity;
            case "Mouse ScrollWheel": return s.Wheel * 0.1f;
            default: return 0f;
        }
    }

    /// <summary>A named axis, smoothed: keyboard axes ramp at <see cref="AxisSensitivity"/> per second; mouse axes as raw.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Application.IsSuspended ? 0 : V.SmoothH,
        "Vertical" => Application.IsSuspended ? 0 : V.SmoothV,
        _ => GetAxisRaw(name),
    };

    private static float Keys(InputState s, KeyCode pos, KeyCode pos2, KeyCode neg, KeyCode neg2)
    {
        float v = 0;
        if (s.GetKey(pos) || s.GetKey(pos2)) v += 1;
        if (s.GetKey(neg) || s.GetKey(neg2)) v -= 1;
        return v;
    }

    /// <summary>Advances the smoothed axes once per frame (the host calls it after feeding input).</summary>
    internal static void UpdateSmoothing(float dt)
    {
        var v = V;
        TrackLastDevice(v);
        v.SmoothH = Smooth(v.SmoothH, GetAxisRaw("Horizontal"), dt);
        v.SmoothV = Smooth(v.SmoothV, GetAxisRaw("Vertical"), dt);
    }

    /// <summary>Sets <see cref="LastDevice"/> from this frame's state; the devices are read even while suspended.</summary>
    private static void TrackLastDevice(InputView v)
    {
        var seen = v.State.DeviceUsedThisFrame(StickDeviceThreshold);
        if (seen is not { } device || device == v.LastDevice) return;
        v.LastDevice = device;
        var handler = v.LastDeviceChanged;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<InputDevice>)d)(device); }
            catch (Exception e) { Log.Exception(e, "last device handler"); }
        }
    }

    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0; // snap on reversal
        return MathX.MoveTowards(current, target, AxisSensitivity * dt);
    }
}

/// <summary>One world's input (see <see cref="Input"/>): the devices' state the host feeds, the smoothed axes, the pointer lock.</summary>
internal sealed class InputView
{
    public InputState State = new();
    public float SmoothH, SmoothV;
    public bool CursorLocked;
    public InputDevice LastDevice = InputDevice.Keyboard;
    public Action<InputDevice>? LastDeviceChanged;
}
