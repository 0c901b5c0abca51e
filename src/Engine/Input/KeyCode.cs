namespace Torvane.Engine;

/// <summary>Keyboard keys. The numbers are the desktop's usual key codes, so a window backend can map them one to one.</summary>
public enum KeyCode
{
    None = 0,
    Back = 4, Menu = 5, VolumeUp = 24, VolumeDown = 25,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    CapsLock = 280, ScrollLock, NumLock, PrintScreen, Pause,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Kp0 = 320, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter, KpEqual,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper, KbMenu,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons by position: the right face's bottom button is the "A" of most pads.</summary>
public enum GamepadButton
{
    None = 0,
    LeftFaceUp = 1, LeftFaceRight, LeftFaceDown, LeftFaceLeft,
    RightFaceUp, RightFaceRight, RightFaceDown, RightFaceLeft,
    LeftTrigger1, LeftTrigger2, RightTrigger1, RightTrigger2,
    MiddleLeft, Middle, MiddleRight, LeftThumb, RightThumb,
}

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>The kinds of device a player plays with, for prompts that name the right key or button.</summary>
public enum InputDevice
{
    /// <summary>Keyboard and mouse.</summary>
    Keyboard = 0,
    /// <summary>A gamepad.</summary>
    Gamepad = 1,
    /// <summary>Fingers on a touch screen.</summary>
    Touch = 2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in window pixels (origin top left, y down).</summary>
public struct Touch
{
    public int FingerId;
    public System.Numerics.Vector2 Position;
    public System.Numerics.Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public static class KeyNames
{
    /// <summary>Parses a key name as the input script writes it ("W", "SPACE", "CAPS_LOCK", "ONE"); case and underscores do not matter.</summary>
    public static bool TryParse(string text, out KeyCode key)
    {
        var compact = text.Replace("_", "", StringComparison.Ordinal);
        // Letters and digits only: the enum parser would also take "A,B" (flags: A|B, which is C) and numbers.
        foreach (var ch in compact)
            if (!char.IsAsciiLetterOrDigit(ch)) { key = KeyCode.None; return false; }
        if (compact.StartsWith("KEY", StringComparison.OrdinalIgnoreCase) && compact.Length > 3 && !Enum.TryParse(compact, true, out key))
            compact = compact[3..];
        if (Enum.TryParse(compact, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyCode.None && !int.TryParse(compact, out _))
            return true;
        key = KeyCode.None;
        return false;
    }
}
