using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// Copies raylib's device state into the engine's device layer once per frame. Key codes are raylib's, so
/// they map one to one; presses that began and ended between two frames come from raylib's key queue.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly KeyCode[] _keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();
    private static readonly GamepadButton[] _padButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
    private static readonly GamepadAxis[] _padAxes = Enum.GetValues<GamepadAxis>();

    /// <summary>
    /// Builds the key and button tables on a worker (they read the enums through reflection, which costs tens of
    /// milliseconds on its first use); the first poll then finds them made, or waits for the worker's lock.
    /// Never throws, never waits.
    /// </summary>
    public static void Prepare() => _ = Task.Run(() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(RaylibInput).TypeHandle));

    private bool _pointerKnown;
    private bool _cursorCaptured;

    public void Poll(InputState input)
    {
        ApplyCursorCapture(input);
        foreach (var k in _keys)
        {
            var rk = (Rl.KeyboardKey)(int)k;
            input.SetDeviceKey(k, IsKeyDown(rk));
            if (IsKeyPressed(rk)) input.DeviceKeyTapped(k);
        }
        // Presses raylib queued this frame, including ones already released again.
        for (int guard = 0; guard < 64; guard++)
        {
            int code = GetKeyPressed();
            if (code == 0) break;
            if (Enum.IsDefined((KeyCode)code)) input.DeviceKeyTapped((KeyCode)code);
        }

        // A captured pointer is hidden: its buttons would press whatever interface lies under it unseen, so they
        // read as up until it is freed (the game frees it whenever a menu or popup needs the pointer).
        bool buttons = !_cursorCaptured;
        input.SetDeviceMouseButton(MouseButton.Left, buttons && IsMouseButtonDown(Rl.MouseButton.Left));
        input.SetDeviceMouseButton(MouseButton.Right, buttons && IsMouseButtonDown(Rl.MouseButton.Right));
        input.SetDeviceMouseButton(MouseButton.Middle, buttons && IsMouseButtonDown(Rl.MouseButton.Middle));
        var mouse = GetMousePosition();
        // Raylib says (0, 0) until the window has heard where the pointer is; that is not a position, and
        // reporting it would read as a jump of half the window on the first real report (the camera would spin).
        if (mouse != Vector2.Zero) _pointerKnown = true;
        if (_pointerKnown) input.SetDeviceMousePosition(mouse);
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        // On the desktop raylib reports the held left mouse button as touch point 0 as well; the UI already
        // takes the mouse, so only touches that are not that copy are passed on.
        int touches = GetTouchPointCount();
        bool leftHeld = IsMouseButtonDown(Rl.MouseButton.Left);
        if (_cursorCaptured) touches = 0; // the held left button's copy, and no screen to touch unseen
        for (int i = 0; i < touches; i++)
        {
            var p = GetTouchPosition(i);
            if (leftHeld && Vector2.DistanceSquared(p, mouse) < 0.25f) continue;
            input.AddDeviceTouch(GetTouchPointId(i), p);
        }

        bool pad = IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            foreach (var a in _padAxes) input.SetGamepadAxis(a, GetGamepadAxisMovement(0, (Rl.GamepadAxis)(int)a));
            foreach (var b in _padButtons) input.SetGamepadButton(b, IsGamepadButtonDown(0, (Rl.GamepadButton)(int)b));
        }
        else
        {
            foreach (var a in _padAxes) input.SetGamepadAxis(a, 0);
            foreach (var b in _padButtons) input.SetGamepadButton(b, false);
        }
    }

    /// <summary>
    /// Captures or frees the pointer when the game's request changed, only then (raylib recentres the pointer on
    /// each call). Captured, raylib reports an unbounded virtual position, so position differences stay the mouse's
    /// movement; the jump to the centre that capturing or freeing makes is not movement, so the next report re-bases.
    /// </summary>
    private void ApplyCursorCapture(InputState input)
    {
        bool wanted = Input.CursorLocked;
        if (wanted == _cursorCaptured) return;
        _cursorCaptured = wanted;
        if (wanted) DisableCursor();
        else EnableCursor();
        input.RebaseDevicePointer();
    }
}
