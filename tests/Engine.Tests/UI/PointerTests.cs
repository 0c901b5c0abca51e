/*
 * Injects mouse and touch input into a headless host and checks which UI elements receive down, up
 * and click. The constructor lays out two overlapping panels, each with a PointerLog that writes
 * its events to the shared Journal. Frame injects input for a single step, Press and Release hide
 * the difference between mouse and touch, and Tap combines them and returns the journal. Other
 * tests query UiSystem directly for hits and for presses that began over the UI. Layout must have
 * run in an earlier frame before a position is pressed.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.UI;

/// <summary>Pointer routing on a 1920×1080 reference canvas shown in the headless 1280×720 window (scale 2/3).</summary>
public sealed class PointerTests : EngineTest
{
    /// <summary>
    /// In window pixels, like every injected position, whereas Panel takes its sizes and offsets in
    /// reference pixels.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly Canvas _canvas;
    private readonly GameObject _back, _front;

    public PointerTests()
    {
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _back = Panel(_canvas, "Back", new Vector2(600, 600));   // 400×400 window pixels around the centre
        _front = Panel(_canvas, "Front", new Vector2(300, 300)); // 200×200, drawn later, so on top
        Host.StepFrame(); // the first layout
        // Tests that press through Frame instead of Tap do not clear the journal themselves, so
        // they rely on it being empty from here on.
        Journal.Clear();
    }

    /// <summary>
    /// The Image is what catches the pointer and the PointerLog is what reports it; the name
    /// becomes the prefix of the journal entries. Siblings added later are drawn on top, so the
    /// order of calls decides which panel wins.
    /// </summary>
    private static GameObject Panel(Canvas canvas, string name, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f), size, offset);
        go.AddComponent<Image>();
        go.AddComponent<PointerLog>();
        return go;
    }

    /// <summary>Notes pointer events as "object.event:mouse|touch".</summary>
    private sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        private void Note(string what, PointerEventData e) => Journal.Note($"{Name}.{what}:{(e.IsTouch ? "touch" : "mouse")}");
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
    }

    /// <summary>Runs one frame with input injected the way a tool does, after the devices were read.</summary>
    private void Frame(Action<InputState> inject)
    {
        Host.BeforeFrame = inject;
        Host.StepFrame();
        // Cleared so that later frames do not inject the same input again.
        Host.BeforeFrame = null;
    }

    /// <summary>
    /// The mouse is moved before the button goes down so that the press lands at the given point
    /// and not at the previous position. A touch carries its position itself and always uses finger
    /// 0, so a Release must follow before the next touch Press.
    /// </summary>
    private static void Press(InputState s, string kind, Vector2 at)
    {
        if (kind == "mouse") { s.ScriptMouseMove(at); s.ScriptMouseButton(MouseButton.Left, true); }
        else s.ScriptTouch(0, at, up: false);
    }

    private static void Release(InputState s, string kind, Vector2 at)
    {
        if (kind == "mouse") { s.ScriptMouseMove(at); s.ScriptMouseButton(MouseButton.Left, false); }
        else s.ScriptTouch(0, at, up: true);
    }

    /// <summary>
    /// Returns the events of one complete press and release. With sameFrame both are injected
    /// before a single step, so the routing has to notice a press that is already over when the
    /// frame runs. The extra frame at the end, with nothing injected, lets the journal also show
    /// any event that arrives late.
    /// </summary>
    private string[] Tap(string kind, Vector2 at, bool sameFrame = false)
    {
        Journal.Clear();
        if (sameFrame) Frame(s => { Press(s, kind, at); Release(s, kind, at); });
        else
        {
            Frame(s => Press(s, kind, at));
            Frame(s => Release(s, kind, at));
        }
        Host.StepFrame();
        return Journal.Take();
    }

    [Theory]
    [InlineData("mouse", false)]
    [InlineData("touch", false)]
    [InlineData("mouse", true)]   // pressed and released between two frames
    [InlineData("touch", true)]
    public void The_topmost_element_under_the_pointer_gets_the_click(string kind, bool sameFrame)
    {
        Assert.Equal(new[] { $"Front.down:{kind}", $"Front.up:{kind}", $"Front.click:{kind}" }, Tap(kind, Centre, sameFrame));
        // Front covers x from 540 to 740 and Back from 440 to 840, so x = 790 hits Back alone. The
        // point (20, 20) lies outside both.
        Assert.Equal(new[] { $"Back.down:{kind}", $"Back.up:{kind}", $"Back.click:{kind}" }, Tap(kind, Centre + new Vector2(150, 0), sameFrame));
        Assert.Empty(Tap(kind, new Vector2(20, 20), sameFrame));
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("image disabled")]
    [InlineData("not a raycast target")]
    [InlineData("handler disabled")]
    [InlineData("group blocks nothing")]
    public void An_element_that_is_out_gets_nothing_and_lets_the_pointer_through(string how)
    {
        switch (how)
        {
            case "object inactive": _front.SetActive(false); break;
            case "image disabled": _front.GetComponent<Image>()!.Enabled = false; break;
            case "not a raycast target": _front.GetComponent<Image>()!.RaycastTarget = false; break;
            case "handler disabled": _front.GetComponent<PointerLog>()!.Enabled = false; break;
            case "group blocks nothing": _front.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
        }
        // The change gets a frame of its own before the tap, so the result does not depend on both
        // happening in one step.
        Host.StepFrame();

        var calls = Tap("mouse", Centre);

        Assert.DoesNotContain(calls, c => c.StartsWith("Front.", StringComparison.Ordinal));
        // A disabled handler still catches the pointer with its image: nothing behind it is hit either.
        if (how == "handler disabled") Assert.Empty(calls);
        else Assert.Contains("Back.click:mouse", calls);
    }

    [Theory]
    // pointer kind, where the press lands, whether it counts as begun over the UI
    [InlineData("mouse", "button", true)]
    [InlineData("touch", "button", true)]
    [InlineData("mouse", "plain image", true)] // a raycast target with no pointer handler still catches the press
    [InlineData("mouse", "nothing", false)]
    [InlineData("touch", "nothing", false)]
    [InlineData("mouse", "text only", false)]  // text does not catch the pointer
    public void A_press_that_began_over_the_ui_reads_so_until_its_release_wherever_it_moves(string kind, string where, bool overUi)
    {
        // At scale 2/3 the plain image is 100×100 around (140, 160) and the label 100×100 around
        // (1140, 160). Both are clear of the Back panel and of the point (20, 20), so each press
        // tests one element only.
        var plain = new GameObject("Plain");
        plain.Transform.SetParent(_canvas.Transform, false);
        plain.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(150, 150), new Vector2(-750, -300));
        plain.AddComponent<Image>();
        var label = new GameObject("Label");
        label.Transform.SetParent(_canvas.Transform, false);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(150, 150), new Vector2(750, -300));
        label.AddComponent<Text>().Content = "HINT";
        Host.StepFrame();
        var at = where switch
        {
            "button" => Centre,
            "plain image" => plain.GetComponent<RectTransform>()!.ScreenRect.Center,
            "text only" => label.GetComponent<RectTransform>()!.ScreenRect.Center,
            _ => new Vector2(20, 20),
        };
        // The mouse is looked up under -1, and scripted finger 0 under the base of the scripted
        // touch ids.
        int id = kind == "mouse" ? -1 : InputState.ScriptTouchIdBase;
        Assert.False(UiSystem.PressBeganOverUi(id));

        Frame(s => Press(s, kind, at));
        Assert.Equal(overUi, UiSystem.PressBeganOverUi(id));
        // Held and dragged across the window: the press keeps where it began.
        var away = where == "nothing" ? Centre : new Vector2(20, 20);
        Frame(s => { if (kind == "mouse") s.ScriptMouseMove(away); else s.ScriptTouch(0, away, up: false); });
        // A frame without new input, to show that the answer lasts while the press is merely held.
        Frame(_ => { });
        Assert.Equal(overUi, UiSystem.PressBeganOverUi(id));

        Frame(s => Release(s, kind, away));
        // The answer is already false in the frame of the release, not one frame later.
        Assert.False(UiSystem.PressBeganOverUi(id));
        Host.StepFrame();
        Assert.False(UiSystem.PressBeganOverUi(id));
    }

    [Fact]
    public void A_mouse_press_over_the_ui_ends_with_the_button_even_when_the_release_was_not_routed()
    {
        bool held = true;
        // The lambda captures the variable, so changing held later changes what each following
        // frame injects. That is why the callback stays set here instead of going through Frame.
        Host.BeforeFrame = s => { s.ScriptMouseMove(Centre); s.ScriptMouseButton(MouseButton.Left, held); };
        Host.StepFrame();
        Assert.True(UiSystem.PressBeganOverUi(-1));

        // The game is suspended (a full-screen overlay) and the button goes up meanwhile: the routing sees no release.
        using (Application.Suspend())
        {
            Host.StepFrame();
            held = false;
            Host.StepFrame();
        }
        // The first frame after the suspension finds the button already up, and that state alone
        // has to end the press.
        Host.StepFrame();
        Host.BeforeFrame = null;

        Assert.False(UiSystem.PressBeganOverUi(-1));
    }

    [Fact]
    public void An_element_deactivated_while_pressed_gets_no_click()
    {
        Frame(s => Press(s, "mouse", Centre));
        _front.SetActive(false);
        Frame(s => Release(s, "mouse", Centre));
        Host.StepFrame();
        // Neither an up nor a click reaches the deactivated panel, and Back does not receive the
        // release either, because the press did not begin on it.
        Assert.Equal(new[] { "Front.down:mouse" }, Journal.Take());
    }

    /// <summary>
    /// The up still goes to the element that was pressed, wherever the finger is by then; only the
    /// click requires the release to be over it.
    /// </summary>
    [Fact]
    public void Releasing_off_the_element_is_not_a_click()
    {
        Frame(s => Press(s, "touch", Centre));
        Frame(s => s.ScriptTouch(0, new Vector2(20, 20), up: false));
        Frame(s => Release(s, "touch", new Vector2(20, 20)));
        Host.StepFrame();
        Assert.Equal(new[] { "Front.down:touch", "Front.up:touch" }, Journal.Take());
    }

    [Fact]
    public void A_text_label_over_a_button_does_not_take_its_click()
    {
        // The offset puts the button's centre at y = 360 + 400 × 2/3, about 627, and its top at
        // about 587. That is below Back's lower edge at 560, so no panel competes for the tap.
        var button = Panel(_canvas, "Play", new Vector2(300, 120), new Vector2(0, 400)).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        var label = new GameObject("Label");
        label.Transform.SetParent(button.Transform, false);
        // Stretched over the whole button and drawn above it, so the tap at the centre passes
        // through the text.
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().Content = "PLAY";
        Host.StepFrame();

        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        Tap("mouse", at);
        Tap("touch", at);
        // One click from the mouse and one from the touch. The count must then stay at 2 once the
        // button is not interactable.
        Assert.Equal(2, clicks);

        button.Interactable = false;
        Tap("mouse", at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        // Low has the same size and place as Front and is created later, so creation order alone
        // would put it on top. With order -1 against 0 it loses the tap, and with 5 it wins.
        var overlay = new GameObject("Overlay").AddComponent<Canvas>();
        overlay.SortOrder = -1;
        Panel(overlay, "Low", new Vector2(300, 300));
        _canvas.SortOrder = 0;
        Host.StepFrame();
        Assert.Contains("Front.click:mouse", Tap("mouse", Centre));

        overlay.SortOrder = 5;
        Host.StepFrame();
        Assert.Contains("Low.click:mouse", Tap("mouse", Centre));
        Assert.Equal("Low", UiSystem.HitTest(Centre)?.Name);
    }

    [Fact]
    public void Pointer_events_from_an_input_script_reach_the_handlers()
    {
        // Times in unscaled seconds; the canvas was laid out in frame 0.
        var script = InputScript.Parse("""
            0.05 mouse_move 640 360
            0.05 mouse_down left
            0.10 mouse_up left
            0.15 touch_down 3 790 360
            0.15 touch_up 3
            """);
        // The script belongs to this second host, so the canvas and panels are created after it
        // and this host is the one stepped, not the fixture's.
        using var host = new HeadlessHost(new HostOptions { InputScript = script });
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Panel(canvas, "Back", new Vector2(600, 600));
        Panel(canvas, "Front", new Vector2(300, 300));
        Journal.Clear();
        // Runs past the last script entry at 0.15. The touch goes down and up at the same time at
        // x = 790, beside Front, so Back must get all three events from a press with no frame in
        // between.
        host.StepSeconds(0.25);
        Assert.Equal(new[] { "Front.down:mouse", "Front.up:mouse", "Front.click:mouse", "Back.down:touch", "Back.up:touch", "Back.click:touch" }, Journal.Take());
    }
}
