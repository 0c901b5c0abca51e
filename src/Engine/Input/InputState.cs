using System.Runtime.InteropServices;
using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// What the devices say this frame. Two layers feed it, the backend's devices and the input script; a key or
/// button is held when either layer holds it. Call <see cref="BeginFrame"/>, feed the layers, then <see cref="EndFeed"/>;
/// the game reads it afterwards. A press and release within one frame still reads as pressed that frame.
/// </summary>
public sealed class InputState
{
    /// <summary>Keys tracked; a multiple of every vector width, as <see cref="EndFeed"/> takes them a vector at a time.</summary>
    private const int KeyCount = 512;
    private readonly bool[] _devKeys = new bool[KeyCount], _scriptKeys = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount], _prevHeld = new bool[KeyCount];
    private readonly bool[] _downEvent = new bool[KeyCount], _upEvent = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount], _released = new bool[KeyCount];

    private readonly bool[] _devMouse = new bool[3], _scriptMouse = new bool[3];
    private readonly bool[] _mouseHeld = new bool[3], _mousePrev = new bool[3];
    private readonly bool[] _mouseDownEvent = new bool[3], _mouseUpEvent = new bool[3];
    private readonly bool[] _mousePressed = new bool[3], _mouseReleased = new bool[3];

    private readonly List<Touch> _devTouches = new(), _scriptTouches = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouchPos = new();
    private readonly List<int> _endedScriptTouches = new();

    private readonly float[] _padAxes = new float[6];
    private readonly bool[] _padHeld = new bool[32], _padPrev = new bool[32], _padPressed = new bool[32], _padReleased = new bool[32], _padDev = new bool[32];

    private Vector2 _mousePos, _prevMousePos;
    private bool _mouseMovedByScript;

    /// <summary>Mouse position in window pixels (origin top left, y down).</summary>
    public Vector2 MousePosition => _mousePos;
    /// <summary>Mouse movement since the last frame in pixels (y down).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>All mouse movement since the state was made, in pixels (y down): a reader that does not look every
    /// frame takes the difference between two reads and loses nothing in between.</summary>
    public Vector2 MouseTravel { get; private set; }
    /// <summary>Wheel movement this frame in notches (positive away from the user).</summary>
    public float Wheel { get; private set; }
    private float _wheelAccum;

    public bool GamepadConnected { get; set; }
    public bool AnyKeyDownThisFrame { get; private set; }

    /// <summary>Clears the per-frame events; the held states carry over.</summary>
    public void BeginFrame()
    {
        Array.Copy(_held, _prevHeld, KeyCount);
        Array.Clear(_downEvent); Array.Clear(_upEvent);
        Array.Copy(_mouseHeld, _mousePrev, 3);
        Array.Clear(_mouseDownEvent); Array.Clear(_mouseUpEvent);
        Array.Copy(_padHeld, _padPrev, 32);
        _prevMousePos = _mousePos;
        _wheelAccum = 0;
        _mouseMovedByScript = false;
        _devTouches.Clear();
        foreach (var id in _endedScriptTouches) _scriptTouches.RemoveAll(t => t.FingerId == id);
        _endedScriptTouches.Clear();
    }

    // ---- device layer (the window backend) ----

    public void SetDeviceKey(KeyCode key, bool held) { int k = (int)key; if ((uint)k < KeyCount) { if (held && !_devKeys[k]) _downEvent[k] = true; _devKeys[k] = held; } }
    /// <summary>A press the device saw start and end between two frames.</summary>
    public void DeviceKeyTapped(KeyCode key) { int k = (int)key; if ((uint)k < KeyCount) _downEvent[k] = true; }
    public void SetDeviceMouseButton(MouseButton b, bool held) { int i = (int)b; if (held && !_devMouse[i]) _mouseDownEvent[i] = true; _devMouse[i] = held; }
    /// <summary>The device's pointer position; it takes over from a scripted position only once the real mouse moves.</summary>
    public void SetDeviceMousePosition(Vector2 p)
    {
        if (_hasDevicePos && p == _lastDevicePos) return;
        if (!_hasDevicePos && !_mouseMovedByScript)
        {
            // The first report says where the pointer is, not that it moved: no delta (the camera would jump).
            _prevMousePos = p;
            _mousePos = p;
        }
        _hasDevicePos = true;
        _lastDevicePos = p;
        if (!_mouseMovedByScript) _mousePos = p;
    }
    private Vector2 _lastDevicePos;
    private bool _hasDevicePos;
    public void AddWheel(float notches) => _wheelAccum += notches;
    public void AddDeviceTouch(int id, Vector2 position) => _devTouches.Add(new Touch { FingerId = id, Position = position });
    public void SetGamepadAxis(GamepadAxis axis, float value) => _padAxes[(int)axis] = value;
    public void SetGamepadButton(GamepadButton button, bool held) { int i = (int)button; if ((uint)i < 32) _padDev[i] = held; }

    // ---- script layer ----

    public void ScriptKey(KeyCode key, bool down)
    {
        int k = (int)key; if ((uint)k >= KeyCount) return;
        if (down && !_scriptKeys[k]) _downEvent[k] = true;
        if (!down && _scriptKeys[k]) _upEvent[k] = true;
        _scriptKeys[k] = down;
    }

    public void ScriptMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !_scriptMouse[i]) _mouseDownEvent[i] = true;
        if (!down && _scriptMouse[i]) _mouseUpEvent[i] = true;
        _scriptMouse[i] = down;
    }

    public void ScriptMouseMove(Vector2 p) { _mousePos = p; _mouseMovedByScript = true; }

    public const int ScriptTouchIdBase = 1000;

    public void ScriptTouch(int id, Vector2 p, bool up)
    {
        // Scripted fingers get ids of their own range so they never merge with a real finger.
        int fid = id + ScriptTouchIdBase;
        int idx = _scriptTouches.FindIndex(t => t.FingerId == fid);
        if (up)
        {
            if (idx >= 0) { var t = _scriptTouches[idx]; t.Phase = TouchPhase.Ended; _scriptTouches[idx] = t; _endedScriptTouches.Add(fid); }
            return;
        }
        if (idx >= 0) { var t = _scriptTouches[idx]; t.Position = p; _scriptTouches[idx] = t; }
        else _scriptTouches.Add(new Touch { FingerId = fid, Position = p, Phase = TouchPhase.Began });
    }

    /// <summary>Combines the layers into this frame's state.</summary>
    public void EndFeed()
    {
        // The key tables as bytes (a bool is 0 or 1), a vector's width at a time: held = device or script; pressed =
        // held and not held before, or a down event; released = not held and held before, or an up event.
        var dev = MemoryMarshal.Cast<bool, byte>(_devKeys.AsSpan());
        var script = MemoryMarshal.Cast<bool, byte>(_scriptKeys.AsSpan());
        var prev = MemoryMarshal.Cast<bool, byte>(_prevHeld.AsSpan());
        var down = MemoryMarshal.Cast<bool, byte>(_downEvent.AsSpan());
        var up = MemoryMarshal.Cast<bool, byte>(_upEvent.AsSpan());
        var held = MemoryMarshal.Cast<bool, byte>(_held.AsSpan());
        var pressed = MemoryMarshal.Cast<bool, byte>(_pressed.AsSpan());
        var released = MemoryMarshal.Cast<bool, byte>(_released.AsSpan());
        var anyPressed = Vector<byte>.Zero;
        for (int k = 0; k < KeyCount; k += Vector<byte>.Count)
        {
            var h = new Vector<byte>(dev[k..]) | new Vector<byte>(script[k..]);
            var p = new Vector<byte>(prev[k..]);
            var pr = Vector.AndNot(h, p) | new Vector<byte>(down[k..]);
            h.CopyTo(held[k..]);
            pr.CopyTo(pressed[k..]);
            (Vector.AndNot(p, h) | new Vector<byte>(up[k..])).CopyTo(released[k..]);
            anyPressed |= pr;
        }
        AnyKeyDownThisFrame = anyPressed != Vector<byte>.Zero;
        for (int i = 0; i < 3; i++)
        {
            bool h = _devMouse[i] || _scriptMouse[i];
            _mouseHeld[i] = h;
            _mousePressed[i] = (h && !_mousePrev[i]) || _mouseDownEvent[i];
            _mouseReleased[i] = (!h && _mousePrev[i]) || _mouseUpEvent[i];
        }
        for (int i = 0; i < 32; i++)
        {
            _padHeld[i] = _padDev[i];
            _padPressed[i] = _padHeld[i] && !_padPrev[i];
            _padReleased[i] = !_padHeld[i] && _padPrev[i];
        }
        MouseDelta = _mousePos - _prevMousePos;
        MouseTravel += MouseDelta;
        Wheel = _wheelAccum;

        _touches.Clear();
        AddTouches(_devTouches, fromScript: false);
        AddTouches(_scriptTouches, fromScript: true);
        // Fingers seen last frame and gone now have ended.
        foreach (var id in _lastTouchPos.Keys)
        {
            bool still = false;
            foreach (var t in _touches) if (t.FingerId == id) { still = true; break; }
            if (!still) _touches.Add(new Touch { FingerId = id, Position = _lastTouchPos[id], Phase = TouchPhase.Ended });
        }
        _lastTouchPos.Clear();
        foreach (var t in _touches) if (t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) _lastTouchPos[t.FingerId] = t.Position;
    }

    private void AddTouches(List<Touch> source, bool fromScript)
    {
        for (int i = 0; i < source.Count; i++)
        {
            var t = source[i];
            if (t.Phase == TouchPhase.Ended) { _touches.Add(t); continue; }
            if (_lastTouchPos.TryGetValue(t.FingerId, out var last))
            {
                t.DeltaPosition = t.Position - last;
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else { t.Phase = TouchPhase.Began; t.DeltaPosition = Vector2.Zero; }
            if (fromScript) source[i] = t;
            _touches.Add(t);
        }
    }

    // ---- reads ----

    public bool GetKey(KeyCode k) => (uint)k < KeyCount && _held[(int)k];
    public bool GetKeyDown(KeyCode k) => (uint)k < KeyCount && _pressed[(int)k];
    public bool GetKeyUp(KeyCode k) => (uint)k < KeyCount && _released[(int)k];
    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mousePressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseReleased[(int)b];
    public IReadOnlyList<Touch> Touches => _touches;
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];
    public bool GetGamepadButton(GamepadButton b) => _padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padPressed[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => _padReleased[(int)b];

    /// <summary>
    /// The device that was used this frame, or null when none was: a finger down, else a gamepad button pressed or a
    /// stick pushed past <paramref name="stickThreshold"/>, else a key or mouse button pressed, the mouse moved or the
    /// wheel turned. Held keys alone do not count, so a key held down does not outvote the stick being moved.
    /// </summary>
    public InputDevice? DeviceUsedThisFrame(float stickThreshold)
    {
        foreach (var t in _touches)
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved) return InputDevice.Touch;
        for (int i = 0; i < 32; i++) if (_padPressed[i]) return InputDevice.Gamepad;
        // The sticks only: raylib's triggers rest at −1.
        for (int a = 0; a < 4; a++) if (MathF.Abs(_padAxes[a]) > stickThreshold) return InputDevice.Gamepad;
        if (AnyKeyDownThisFrame || Wheel != 0 || MouseDelta != Vector2.Zero) return InputDevice.Keyboard;
        for (int i = 0; i < 3; i++) if (_mousePressed[i]) return InputDevice.Keyboard;
        return null;
    }

    /// <summary>
    /// Takes the device's next pointer report as where the pointer is, not as movement: the backend calls it after
    /// capturing or releasing the pointer, which moves it (to the window's centre) without the player moving the mouse.
    /// </summary>
    public void RebaseDevicePointer() => _hasDevicePos = false;

    /// <summary>Forgets everything held (focus lost, game suspended): held keys read as released.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_devKeys); Array.Clear(_scriptKeys); Array.Clear(_devMouse); Array.Clear(_scriptMouse);
        _scriptTouches.Clear(); _devTouches.Clear();
    }
}
