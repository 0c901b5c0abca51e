/*
 * Drives the controls screen from a click on a cell to the stored binding and back to the cell's
 * label. The constructor scripts the input, builds the screen on a canvas and shows it. Bind then
 * plays one whole rebinding by setting the _key and _pad fields, which the host's BeforeFrame
 * callback turns into input on the next frame. The test reads both InputBindings and the labels,
 * so the screen and the store must agree.
 */
namespace Torvane.Game.Tests.Controls;

/// <summary>The controls screen as the game scene builds it, driven by key and button presses of scripted frames.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PopupControls _screen;
    /// <summary>
    /// The key held in the coming frames; None holds nothing.
    /// </summary>
    private KeyCode _key;
    private GamepadButton _pad;

    public ControlsScreenTests()
    {
        _host.BeforeFrame = s =>
        {
            // Every key in this list is written on every frame, so changing _key also releases the
            // key before it. A key outside the list never reaches the host, so a test that presses
            // another one must add it here.
            foreach (var k in new[] { KeyCode.K, KeyCode.W, KeyCode.Escape }) s.ScriptKey(k, k == _key);
            s.SetGamepadButton(GamepadButton.RightFaceDown, _pad == GamepadButton.RightFaceDown);
        };
        var canvas = UiKit.Canvas("Canvas");
        _screen = ControlsScreenBuilder.Build(canvas.Transform);
        _host.StepFrame();
        Assert.Same(_screen, PopupControls.Instance);
        _screen.Show();
        _host.StepFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Single throws when a cell is missing or appears twice, which makes each lookup a check of
    /// the layout too.
    /// </summary>
    private PopupControls.Cell Cell(InputAction action, BindingSlot slot) => _screen.Cells.Single(c => c.Action == action && c.Slot == slot);

    /// <summary>Starts listening on a cell, then presses a key or button for one frame and lets go.</summary>
    private void Bind(PopupControls.Cell cell, KeyCode key = KeyCode.None, GamepadButton pad = GamepadButton.None)
    {
        _screen.Listen(cell);
        _host.StepFrame(); // the frame of the click: not read
        Assert.True(PopupControls.IsListening);
        _key = key;
        _pad = pad;
        _host.StepFrame();
        // Released for a whole frame, so the next Bind does not start with this key still down.
        _key = KeyCode.None;
        _pad = GamepadButton.None;
        _host.StepFrame();
    }

    [Fact]
    public void A_pressed_key_or_button_binds_the_cell_a_conflict_is_refused_on_the_message_line_and_Escape_cancels()
    {
        var jumpKey = Cell(InputAction.Jump, BindingSlot.Key);
        Assert.Equal("Space", jumpKey.Label.Content);
        Assert.True(PopupControls.AnyOpen);

        Bind(jumpKey, KeyCode.K);
        Assert.Equal(KeyCode.K, InputBindings.Get(InputAction.Jump).Key);
        Assert.Equal("K", jumpKey.Label.Content);
        Assert.False(PopupControls.IsListening);

        // W belongs to Move forward by default, so the cell must keep K, the key bound just
        // before.
        Bind(jumpKey, KeyCode.W);
        Assert.Equal(KeyCode.K, InputBindings.Get(InputAction.Jump).Key);
        Assert.Equal("K", jumpKey.Label.Content);
        Assert.Equal("W is already used by Move forward", _screen.Message!.Content);

        Bind(jumpKey, KeyCode.Escape);
        Assert.Equal(KeyCode.K, InputBindings.Get(InputAction.Jump).Key);
        Assert.True(_screen.IsOpen); // Escape let go of the cell, not of the screen

        var jumpPad = Cell(InputAction.Jump, BindingSlot.Pad);
        Bind(jumpPad, pad: GamepadButton.RightFaceDown);
        Assert.Equal(GamepadButton.RightFaceDown, InputBindings.Get(InputAction.Jump).Pad);
        Assert.Equal("A", jumpPad.Label.Content);

        _screen.ResetToDefaults();
        Assert.Equal("Space", jumpKey.Label.Content);
        Assert.Equal("X", jumpPad.Label.Content);

        _screen.Hide();
        Assert.False(PopupControls.AnyOpen);
    }
}
