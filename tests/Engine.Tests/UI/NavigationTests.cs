using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.UI;

/// <summary>
/// Keyboard and gamepad navigation: focus moves to the nearest button in the pressed direction among the buttons of
/// the topmost open scope, Enter or A presses it, Escape or B runs the scope's back, and the mouse hides the highlight.
/// The grid is two rows of two buttons with a wide button under them, reaching further right; positions in reference pixels.
/// </summary>
public sealed class NavigationTests : EngineTest
{
    private readonly UiScope _scope;
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly List<string> _clicked = new();
    private int _backs;

    public NavigationTests()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _scope = canvas.GameObject.AddComponent<UiScope>();
        _scope.Back = () => _backs++;
        Add(canvas.Transform, "top left", new Vector2(-300, -200), new Vector2(300, 100));
        Add(canvas.Transform, "top right", new Vector2(300, -200), new Vector2(300, 100));
        Add(canvas.Transform, "bottom left", new Vector2(-300, 0), new Vector2(300, 100));
        Add(canvas.Transform, "bottom right", new Vector2(300, 0), new Vector2(300, 100));
        Add(canvas.Transform, "wide", new Vector2(150, 200), new Vector2(900, 100));
        Host.StepFrame(); // the first layout
    }

    private Button Add(Transform parent, string name, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f), size, offset, new Vector2(0.5f));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.Add(() => _clicked.Add(name));
        _buttons[name] = b;
        return b;
    }

    /// <summary>One frame with the key held, then one with it released.</summary>
    private void Tap(KeyCode key)
    {
        Host.BeforeFrame = s => s.ScriptKey(key, true);
        Host.StepFrame();
        Host.BeforeFrame = s => s.ScriptKey(key, false);
        Host.StepFrame();
        Host.BeforeFrame = null;
    }

    private string FocusedName => UiSystem.Focused?.Name ?? "(none)";

    public static TheoryData<KeyCode[], string> Moves => new()
    {
        { [KeyCode.Right], "top left" },                              // the first key only shows the focus
        { [KeyCode.Right, KeyCode.Right], "top right" },
        { [KeyCode.Down, KeyCode.Down], "bottom left" },
        { [KeyCode.Down, KeyCode.Down, KeyCode.Down], "wide" },
        { [KeyCode.Down, KeyCode.Down, KeyCode.Down, KeyCode.Up], "bottom right" }, // up from the wide one: the one nearest its centre
        { [KeyCode.Down, KeyCode.Left], "top left" },                 // nothing to the left: the focus stays
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way(KeyCode[] keys, string expected)
    {
        foreach (var k in keys) Tap(k);
        Assert.Equal(expected, FocusedName);
        Assert.True(UiSystem.HighlightVisible);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_the_first_press_only_shows_the_focus()
    {
        Tap(KeyCode.Enter);
        Assert.Empty(_clicked);
        Tap(KeyCode.Down);
        Tap(KeyCode.Enter);
        Assert.Equal(["bottom left"], _clicked);
    }

    [Fact]
    public void The_gamepad_moves_with_the_stick_presses_with_A_and_goes_back_with_B()
    {
        void Pad(Action<InputState> set, Action<InputState> clear)
        {
            Host.BeforeFrame = set; Host.StepFrame();
            Host.BeforeFrame = clear; Host.StepFrame();
            Host.BeforeFrame = null;
        }
        Pad(s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.9f), s => s.SetGamepadAxis(GamepadAxis.LeftX, 0f)); // shows
        Pad(s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.9f), s => s.SetGamepadAxis(GamepadAxis.LeftX, 0f));
        Pad(s => s.SetGamepadButton(GamepadButton.RightFaceDown, true), s => s.SetGamepadButton(GamepadButton.RightFaceDown, false));
        Assert.Equal(["top right"], _clicked);
        Pad(s => s.SetGamepadButton(GamepadButton.RightFaceRight, true), s => s.SetGamepadButton(GamepadButton.RightFaceRight, false));
        Assert.Equal(1, _backs);
    }

    [Fact]
    public void Only_the_topmost_open_scope_is_navigated_and_backed_out_of()
    {
        var popup = new GameObject("Popup");
        popup.Transform.SetParent(_scope.Transform, false);
        popup.AddComponent<RectTransform>().Stretch();
        bool open = true;
        var inner = popup.AddComponent<UiScope>();
        inner.IsOpen = () => open;
        inner.Back = () => open = false;
        var ok = Add(popup.Transform, "ok", new Vector2(0, 400), new Vector2(200, 80));
        Host.StepFrame();

        Tap(KeyCode.Up);
        Tap(KeyCode.Up); // nothing of the popup is above; the canvas's buttons are out of reach
        Assert.Same(ok, UiSystem.Focused);
        Tap(KeyCode.Escape);
        Assert.False(open);
        Assert.Equal(0, _backs);
        Tap(KeyCode.Escape); // the popup is closed: the canvas's scope is the topmost again
        Assert.Equal(1, _backs);
        Assert.NotSame(ok, UiSystem.Focused);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_highlight_and_a_key_brings_it_back()
    {
        Tap(KeyCode.Down);
        Assert.True(UiSystem.HighlightVisible);
        Host.BeforeFrame = s => s.ScriptMouseMove(new Vector2(100, 100));
        Host.StepFrame();
        Host.BeforeFrame = null;
        Assert.False(UiSystem.HighlightVisible);
        Tap(KeyCode.Down);
        Assert.True(UiSystem.HighlightVisible);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay()
    {
        Tap(KeyCode.Right); // show
        Host.BeforeFrame = s => s.ScriptKey(KeyCode.Down, true);
        Host.StepFrame();
        Assert.Equal("bottom left", FocusedName);
        Host.StepSeconds(UiSystem.RepeatDelay + 0.05);
        Assert.Equal("wide", FocusedName);
    }

    [Fact]
    public void Without_an_open_scope_keys_do_nothing()
    {
        _scope.Enabled = false;
        Host.StepFrame();
        Tap(KeyCode.Down);
        Tap(KeyCode.Enter);
        Tap(KeyCode.Escape);
        Assert.Empty(_clicked);
        Assert.Equal(0, _backs);
        Assert.False(UiSystem.BackHandledThisFrame);
    }

    [Fact]
    public void The_interface_scale_multiplies_the_canvas_fit()
    {
        var canvas = _scope.GetComponent<Canvas>()!;
        UiSystem.InterfaceScale = 1.25f;
        Host.StepFrame();
        Assert.Equal(2f / 3f * 1.25f, canvas.ScaleFactor, 1e-5f);
        UiSystem.InterfaceScale = float.NaN; // nonsense falls back to the plain fit
        Host.StepFrame();
        Assert.Equal(2f / 3f, canvas.ScaleFactor, 1e-5f);
    }
}
