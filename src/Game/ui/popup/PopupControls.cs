using Ovrin;
using Torvane.Engine;

/// <summary>
/// The controls screen: every action's key, second key and gamepad button, each of which can be rebound. A click
/// (or Enter) on a cell starts listening; the next key or button binds it (a key for the key cells, a button for the
/// gamepad cells); Escape, or the gamepad's Back, cancels. A binding another action holds is refused and the reason
/// shows on the message line. Opened from the pause menu and the settings.
/// </summary>
public class PopupControls : SingletonGame<PopupControls>
{
    /// <summary>The panel's opener; none in a scene without the screen.</summary>
    public PopupBase? PopupBase;
    /// <summary>The cells, one per action and slot; their texts show the bindings.</summary>
    public List<Cell> Cells = new();
    /// <summary>The message line under the table (a refused binding, what to press while listening).</summary>
    public Text? Message;

    /// <summary>One cell of the table: the action and slot it binds, its label and its face.</summary>
    public sealed class Cell
    {
        public InputAction Action;
        public BindingSlot Slot;
        public Text Label = null!;
        public Image? Face;
    }

    /// <summary>Face colours of a cell at rest and while listening.</summary>
    public Color CellColor = new(0.92f, 0.94f, 0.99f), ListeningColor = Color.FromHex("#FFB627");

    private Cell? _listening;
    private int _listenFrame;

    /// <summary>The screens of this world and how many of them listen; a new world starts with none.</summary>
    private sealed class State
    {
        public readonly List<PopupControls> Live = new();
        public int ListeningCount;
        public int StoppedFrame = -1;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True while any controls screen is open (the cursor stays free meanwhile).</summary>
    public static bool AnyOpen
    {
        get
        {
            foreach (var screen in S.Value.Live) if (screen && screen.IsOpen) return true;
            return false;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        S.Value.Live.Add(this);
    }

    /// <summary>
    /// True while a controls screen waits for a key or button to bind, and for the rest of the frame in which it
    /// stopped: Escape then cancels the listening (or was the key bound), and must not also close the screen.
    /// </summary>
    public static bool IsListening
    {
        get
        {
            var s = S.Value;
            return s.ListeningCount > 0 || Time.FrameCount == s.StoppedFrame;
        }
    }

    /// <summary>Opens the screen.</summary>
    public virtual void Show()
    {
        if (PopupBase == null)
        {
            Log.Warning("PopupControls: the controls screen is not in this scene");
            return;
        }
        PopupBase.Show();
        StopListening();
        SetMessage("Click a key or button to change it");
        RefreshCells();
    }

    /// <summary>Closes the screen (a listening cell is let go).</summary>
    public virtual void Hide()
    {
        StopListening();
        if (IsOpen) PopupBase!.Hide();
    }

    /// <summary>True while the screen is open (however it was closed: its own controls, or Escape closing the topmost popup).</summary>
    public virtual bool IsOpen => PopupBase != null && PopupBase.IsShow;

    /// <summary>Every action back to its default binding.</summary>
    public void ResetToDefaults()
    {
        StopListening();
        InputBindings.ResetToDefaults();
        SetMessage("Default controls restored");
        RefreshCells();
    }

    /// <summary>Starts listening for a new binding of <paramref name="cell"/>; bound to the cell's click.</summary>
    public void Listen(Cell cell)
    {
        if (!IsOpen) return;
        StopListening();
        _listening = cell;
        S.Value.ListeningCount++;
        // Arrows, Enter and Escape are bindable keys (or the cancel) while a cell listens, not menu moves.
        UiSystem.NavigationEnabled = false;
        // The press that chose the cell (Enter, or a pad's A) is not the binding.
        _listenFrame = Time.FrameCount;
        if (cell.Face != null) cell.Face.Color = ListeningColor;
        cell.Label.Content = "...";
        SetMessage(cell.Slot == BindingSlot.Pad
            ? $"Press a gamepad button for {InputBindings.ActionName(cell.Action)} (Escape or Back cancels)"
            : $"Press a key for {InputBindings.ActionName(cell.Action)} (Escape cancels)");
    }

    protected override void Update()
    {
        var cell = _listening;
        if (cell == null) return;
        if (!IsOpen) { StopListening(); return; } // closed from outside while listening
        if (Time.FrameCount == _listenFrame) return;
        // The raw devices: the pause may have suspended the game's reads.
        var input = Input.Raw;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetGamepadButtonDown(GamepadButton.MiddleLeft))
        {
            StopListening();
            SetMessage("Unchanged");
            return;
        }
        if (cell.Slot == BindingSlot.Pad)
        {
            foreach (var b in PadButtons)
                if (input.GetGamepadButtonDown(b)) { Finish(InputBindings.TryBindPad(cell.Action, b, out var why), why, cell); return; }
            return;
        }
        foreach (var k in Keys)
            if (input.GetKeyDown(k))
            {
                // Backspace clears a second key; the first key of an action always stays bound.
                var key = k == KeyCode.Backspace && cell.Slot == BindingSlot.AltKey ? KeyCode.None : k;
                Finish(InputBindings.TryBindKey(cell.Action, key, cell.Slot, out var why), why, cell);
                return;
            }
    }

    private void Finish(bool bound, string? refusal, Cell cell)
    {
        StopListening();
        SetMessage(bound ? $"{InputBindings.ActionName(cell.Action)} changed" : refusal ?? "Refused");
        RefreshCells();
    }

    private void StopListening()
    {
        if (_listening != null)
        {
            _listening = null;
            var s = S.Value;
            s.ListeningCount--;
            s.StoppedFrame = Time.FrameCount;
            if (s.ListeningCount == 0) UiSystem.NavigationEnabled = true;
        }
        RefreshCells();
    }

    /// <summary>Writes every cell's binding and resting colour.</summary>
    public void RefreshCells()
    {
        foreach (var c in Cells)
        {
            if (ReferenceEquals(c, _listening)) continue;
            var b = InputBindings.Get(c.Action);
            c.Label.Content = c.Slot switch
            {
                BindingSlot.Key => InputBindings.KeyName(b.Key),
                BindingSlot.AltKey => InputBindings.KeyName(b.AltKey),
                _ => InputBindings.PadName(b.Pad),
            };
            if (c.Face != null) c.Face.Color = CellColor;
        }
    }

    private void SetMessage(string text)
    {
        if (Message != null) Message.Content = text;
    }

    protected override void OnDestroy()
    {
        var s = S.Value;
        s.Live.Remove(this);
        if (_listening != null) { _listening = null; s.ListeningCount--; }
    }

    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
}
