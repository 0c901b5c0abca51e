using System.Text.Json;

/// <summary>The player's actions that can be bound to a key and a gamepad button.</summary>
public enum InputAction
{
    MoveForward = 0,
    MoveBack = 1,
    MoveLeft = 2,
    MoveRight = 3,
    Jump = 4,
    Sprint = 5,
    WalkToggle = 6,
    Interact = 7,
    RestartRun = 8,
}

/// <summary>Which of an action's bindings: its key, its second key, or its gamepad button.</summary>
public enum BindingSlot { Key = 0, AltKey = 1, Pad = 2 }

/// <summary>
/// The keys and gamepad buttons of every <see cref="InputAction"/>, stored as JSON under <see cref="StoreKey"/>.
/// Each action has a key, an optional second key (the arrows for moving) and a gamepad button; the left stick always
/// moves as well. A key or button is bound to one action at most: a binding that would take another action's is
/// refused with a message naming that action, and nothing changes. A missing value reads as the defaults; a corrupt
/// one too, logged once. Escape, F11, F12 and the gamepad's Start and Back are the game's own and cannot be bound.
/// </summary>
public static class InputBindings
{
    /// <summary>The store key of the bindings' JSON text.</summary>
    public const string StoreKey = "settings_bindings";

    /// <summary>Every action, in the order the controls screen lists them.</summary>
    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    /// <summary>Raised after the bindings changed (a rebinding, a reset).</summary>
    public static event Action? Changed { add => S.Value.Changed += value; remove => S.Value.Changed -= value; }

    /// <summary>Grows by one at every change, so a reader can tell its cached prompt is stale without subscribing.</summary>
    public static int Version => S.Value.Version;

    private static readonly KeyCode[] Reserved = { KeyCode.Escape, KeyCode.F11, KeyCode.F12 };
    private static readonly GamepadButton[] ReservedPad = { GamepadButton.MiddleRight, GamepadButton.MiddleLeft, GamepadButton.Middle };

    /// <summary>This world's bindings as read from its store, its listeners and change count; a new world reads them again.</summary>
    private sealed class State
    {
        public Binding[]? Bindings;
        public KeyValueStore? LoadedFrom;
        public bool CorruptLogged;
        public int Version;
        public Action? Changed;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>One action's bindings; <see cref="KeyCode.None"/> or <see cref="GamepadButton.None"/> where unbound.</summary>
    public readonly record struct Binding(KeyCode Key, KeyCode AltKey, GamepadButton Pad)
    {
        /// <summary>The binding of one slot, as a number (a key code or a button).</summary>
        public int Of(BindingSlot slot) => slot switch { BindingSlot.Key => (int)Key, BindingSlot.AltKey => (int)AltKey, _ => (int)Pad };
    }

    /// <summary>Today's controls: WASD (and the arrows), Space, Left Shift, Caps Lock, E, R to restart; pad X jumps, the left stick's click sprints, RB restarts.</summary>
    public static Binding Default(InputAction action) => action switch
    {
        InputAction.MoveForward => new(KeyCode.W, KeyCode.Up, GamepadButton.LeftFaceUp),
        InputAction.MoveBack => new(KeyCode.S, KeyCode.Down, GamepadButton.LeftFaceDown),
        InputAction.MoveLeft => new(KeyCode.A, KeyCode.Left, GamepadButton.LeftFaceLeft),
        InputAction.MoveRight => new(KeyCode.D, KeyCode.Right, GamepadButton.LeftFaceRight),
        InputAction.Jump => new(KeyCode.Space, KeyCode.None, GamepadButton.RightFaceLeft),
        InputAction.Sprint => new(KeyCode.LeftShift, KeyCode.None, GamepadButton.LeftThumb),
        InputAction.WalkToggle => new(KeyCode.CapsLock, KeyCode.None, GamepadButton.RightFaceUp),
        InputAction.Interact => new(KeyCode.E, KeyCode.None, GamepadButton.RightFaceRight),
        InputAction.RestartRun => new(KeyCode.R, KeyCode.None, GamepadButton.RightTrigger1),
        _ => default,
    };

    /// <summary>An action's bindings now.</summary>
    public static Binding Get(InputAction action) => Current()[(int)action];

    /// <summary>True while a key or the button of the action is held.</summary>
    public static bool IsHeld(InputAction action)
    {
        var b = Get(action);
        return Held(b.Key) || Held(b.AltKey) || (b.Pad != GamepadButton.None && Input.GetGamepadButton(b.Pad));
    }

    /// <summary>True in the frame a key or the button of the action went down.</summary>
    public static bool WentDown(InputAction action)
    {
        var b = Get(action);
        return Down(b.Key) || Down(b.AltKey) || (b.Pad != GamepadButton.None && Input.GetGamepadButtonDown(b.Pad));
    }

    private static bool Held(KeyCode k) => k != KeyCode.None && Input.GetKey(k);
    private static bool Down(KeyCode k) => k != KeyCode.None && Input.GetKeyDown(k);

    /// <summary>
    /// Binds a key to one of the action's key slots. Refused (false, with the reason) when another action, or this
    /// action's other key slot, holds the key, or the key is the game's own; then nothing changes.
    /// <see cref="KeyCode.None"/> clears the second key (the first cannot be cleared).
    /// </summary>
    public static bool TryBindKey(InputAction action, KeyCode key, BindingSlot slot, out string? refusal)
    {
        if (slot == BindingSlot.Pad) throw new ArgumentException("a key goes in a key slot", nameof(slot));
        refusal = null;
        var all = Current();
        var mine = all[(int)action];
        if (key == KeyCode.None)
        {
            if (slot == BindingSlot.Key) { refusal = $"{ActionName(action)} needs a key"; return false; }
            if (mine.AltKey == KeyCode.None) return true;
            Store(action, mine with { AltKey = KeyCode.None });
            return true;
        }
        if (Array.IndexOf(Reserved, key) >= 0) { refusal = $"{KeyName(key)} is kept for the game's own use"; return false; }
        if ((slot == BindingSlot.Key ? mine.Key : mine.AltKey) == key) return true;
        foreach (var other in Actions)
        {
            var b = all[(int)other];
            bool taken = other == action ? (slot == BindingSlot.Key ? b.AltKey == key : b.Key == key) : b.Key == key || b.AltKey == key;
            if (!taken) continue;
            refusal = $"{KeyName(key)} is already used by {ActionName(other)}";
            return false;
        }
        Store(action, slot == BindingSlot.Key ? mine with { Key = key } : mine with { AltKey = key });
        return true;
    }

    /// <summary>Binds a gamepad button to the action; refused (false, with the reason) when another action holds it or it is the game's own.</summary>
    public static bool TryBindPad(InputAction action, GamepadButton button, out string? refusal)
    {
        refusal = null;
        if (button == GamepadButton.None || Array.IndexOf(ReservedPad, button) >= 0)
        {
            refusal = $"{PadName(button)} is kept for the game's own use";
            return false;
        }
        var all = Current();
        if (all[(int)action].Pad == button) return true;
        foreach (var other in Actions)
        {
            if (other == action || all[(int)other].Pad != button) continue;
            refusal = $"{PadName(button)} is already used by {ActionName(other)}";
            return false;
        }
        Store(action, all[(int)action] with { Pad = button });
        return true;
    }

    /// <summary>Every action back to its default binding (the stored value is deleted).</summary>
    public static void ResetToDefaults()
    {
        PlayerPrefs.DeleteKey(StoreKey);
        var s = S.Value;
        s.Bindings = Defaults();
        s.LoadedFrom = PlayerPrefs.Store;
        Raise();
    }

    // ---- names for the screen and the prompts ----

    /// <summary>The action as the controls screen names it.</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.MoveForward => "Move forward",
        InputAction.MoveBack => "Move back",
        InputAction.MoveLeft => "Move left",
        InputAction.MoveRight => "Move right",
        InputAction.Jump => "Jump",
        InputAction.Sprint => "Sprint",
        InputAction.WalkToggle => "Walk toggle",
        InputAction.Interact => "Interact",
        InputAction.RestartRun => "Restart run",
        _ => action.ToString(),
    };

    /// <summary>A key as a player reads it on the keyboard ("Space", "Left Shift", "W", "Up").</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.None => "-",
        >= KeyCode.Zero and <= KeyCode.Nine => ((int)(key - KeyCode.Zero)).ToString(),
        KeyCode.LeftShift => "Left Shift", KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl", KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt", KeyCode.RightAlt => "Right Alt",
        KeyCode.CapsLock => "Caps Lock", KeyCode.PageUp => "Page Up", KeyCode.PageDown => "Page Down",
        KeyCode.Backspace => "Backspace", KeyCode.LeftBracket => "[", KeyCode.RightBracket => "]",
        KeyCode.Semicolon => ";", KeyCode.Apostrophe => "'", KeyCode.Comma => ",", KeyCode.Period => ".",
        KeyCode.Slash => "/", KeyCode.Backslash => "\\", KeyCode.Minus => "-", KeyCode.Equal => "=", KeyCode.Grave => "`",
        >= KeyCode.Kp0 and <= KeyCode.Kp9 => "Num " + (int)(key - KeyCode.Kp0),
        _ => key.ToString(),
    };

    /// <summary>A gamepad button as the usual pad letters name it ("A", "X", "D-pad up", "L3").</summary>
    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.None => "-",
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftFaceUp => "D-pad up",
        GamepadButton.LeftFaceDown => "D-pad down",
        GamepadButton.LeftFaceLeft => "D-pad left",
        GamepadButton.LeftFaceRight => "D-pad right",
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.RightTrigger2 => "RT",
        GamepadButton.LeftThumb => "L3",
        GamepadButton.RightThumb => "R3",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.MiddleLeft => "Back",
        GamepadButton.Middle => "Guide",
        _ => button.ToString(),
    };

    /// <summary>What a prompt names for the action on a device: its key (keyboard) or its button (gamepad).</summary>
    public static string Prompt(InputAction action, InputDevice device)
    {
        var b = Get(action);
        return device == InputDevice.Gamepad ? PadName(b.Pad) : KeyName(b.Key);
    }

    /// <summary>The four move keys as a prompt writes them ("W A S D").</summary>
    public static string MoveKeys() =>
        $"{KeyName(Get(InputAction.MoveForward).Key)} {KeyName(Get(InputAction.MoveLeft).Key)} {KeyName(Get(InputAction.MoveBack).Key)} {KeyName(Get(InputAction.MoveRight).Key)}";

    // ---- storage ----

    /// <summary>The stored form: one entry per action, by the action's name, with key codes and buttons by name.</summary>
    private sealed class StoredBinding
    {
        public string Key = "";
        public string AltKey = "";
        public string Pad = "";
    }

    private static Binding[] Defaults()
    {
        var all = new Binding[Actions.Length];
        foreach (var a in Actions) all[(int)a] = Default(a);
        return all;
    }

    /// <summary>The bindings, read from the store on first use and whenever the store in use is another one.</summary>
    private static Binding[] Current()
    {
        var s = S.Value;
        var store = PlayerPrefs.Store;
        if (s.Bindings != null && ReferenceEquals(store, s.LoadedFrom)) return s.Bindings;
        s.LoadedFrom = store;
        s.Bindings = Load(store.GetString(StoreKey, ""));
        return s.Bindings;
    }

    private static Binding[] Load(string json)
    {
        var all = Defaults();
        if (json.Length == 0) return all;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, StoredBinding>>(json, new JsonSerializerOptions { IncludeFields = true })
                ?? throw new JsonException("null");
            var read = Defaults();
            var present = new HashSet<InputAction>();
            foreach (var (name, entry) in stored)
            {
                if (!Enum.TryParse<InputAction>(name, out var action) || !Enum.IsDefined(action) || entry == null) continue;
                present.Add(action);
                var d = read[(int)action];
                read[(int)action] = new Binding(
                    ParseKey(entry.Key, d.Key), entry.AltKey.Length == 0 ? KeyCode.None : ParseKey(entry.AltKey, d.AltKey),
                    Enum.TryParse<GamepadButton>(entry.Pad, out var pad) && Enum.IsDefined(pad) && pad != GamepadButton.None ? pad : d.Pad);
            }
            LeaveOffTakenDefaults(read, present);
            if (!Consistent(read)) throw new JsonException("two actions share a key or button");
            return read;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            var s = S.Value;
            if (!s.CorruptLogged)
            {
                s.CorruptLogged = true;
                Log.Warning($"InputBindings: the stored bindings could not be read ({e.Message}); the default controls are used");
            }
            return all;
        }
    }

    /// <summary>
    /// An action added after the bindings were stored (one the stored value does not name, later than every action
    /// it names) gets its defaults, except a key or button the player has since given to another action: that one is
    /// left unbound, so the player's own bindings stay as they are.
    /// </summary>
    private static void LeaveOffTakenDefaults(Binding[] read, HashSet<InputAction> present)
    {
        if (present.Count == 0) return;
        int newest = present.Max(a => (int)a);
        foreach (var added in Actions)
        {
            if (present.Contains(added) || (int)added <= newest) continue;
            var b = read[(int)added];
            foreach (var other in present)
            {
                var o = read[(int)other];
                if (b.Key != KeyCode.None && (o.Key == b.Key || o.AltKey == b.Key)) b = b with { Key = KeyCode.None };
                if (b.AltKey != KeyCode.None && (o.Key == b.AltKey || o.AltKey == b.AltKey)) b = b with { AltKey = KeyCode.None };
                if (b.Pad != GamepadButton.None && o.Pad == b.Pad) b = b with { Pad = GamepadButton.None };
            }
            read[(int)added] = b;
        }
    }

    private static KeyCode ParseKey(string name, KeyCode fallback) =>
        Enum.TryParse<KeyCode>(name, out var k) && Enum.IsDefined(k) && k != KeyCode.None && Array.IndexOf(Reserved, k) < 0 ? k : fallback;

    /// <summary>True when no key and no button is bound twice.</summary>
    private static bool Consistent(Binding[] all)
    {
        var keys = new HashSet<KeyCode>();
        var pads = new HashSet<GamepadButton>();
        foreach (var b in all)
        {
            if (b.Key != KeyCode.None && !keys.Add(b.Key)) return false;
            if (b.AltKey != KeyCode.None && !keys.Add(b.AltKey)) return false;
            if (b.Pad != GamepadButton.None && !pads.Add(b.Pad)) return false;
        }
        return true;
    }

    private static void Store(InputAction action, Binding binding)
    {
        var all = (Binding[])Current().Clone();
        all[(int)action] = binding;
        var stored = new Dictionary<string, StoredBinding>();
        foreach (var a in Actions)
        {
            var b = all[(int)a];
            stored[a.ToString()] = new StoredBinding
            {
                Key = b.Key.ToString(),
                AltKey = b.AltKey == KeyCode.None ? "" : b.AltKey.ToString(),
                Pad = b.Pad.ToString(),
            };
        }
        PlayerPrefs.SetString(StoreKey, JsonSerializer.Serialize(stored, new JsonSerializerOptions { IncludeFields = true }));
        S.Value.Bindings = all;
        Raise();
    }

    private static void Raise()
    {
        var s = S.Value;
        s.Version++;
        var handler = s.Changed;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "bindings change handler"); }
        }
    }
}
