/*
 * Drives Qx_ButtonEvents (shrinks while held) and Qx_ButtonNoEvents (shrinks on a click, then
 * springs back by itself) and reads the control's local scale after each step. Control builds the
 * object at a chosen scale, and the feedback component is added afterwards. Most tests call the
 * pointer methods directly and let the HeadlessHost supply time; the last sends scripted mouse
 * input through a canvas.
 */
namespace Torvane.Game.Tests.Buttons;

/// <summary>Press feedback of the two button components: the scale while pressed and the scale they spring back to.</summary>
public sealed class PressFeedbackTests
{
    /// <summary>
    /// An absolute scale, not a factor: a control created at 0.5 grows to 0.9 when pressed, and one
    /// created at 1.2 shrinks to it.
    /// </summary>
    private static readonly Vector3 Pressed = new(0.9f);
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// The scale is set here, before the caller adds a feedback component, because the held kind
    /// takes the scale it returns to at creation.
    /// </summary>
    private static GameObject Control(float scale)
    {
        var go = new GameObject("Control");
        go.AddComponent<RectTransform>();
        go.Transform.LocalScale = new Vector3(scale);
        return go;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]   // kept as it was
    [InlineData(0f, 1f)]       // one that is tweened in returns to full size
    [InlineData(1.2f, 1.2f)]
    public void Held_feedback_shrinks_while_down_and_returns_to_the_scale_taken_at_creation(float created, float back)
    {
        using var host = new HeadlessHost();
        var go = Control(created);
        var feedback = go.AddComponent<Qx_ButtonEvents>();
        Assert.Equal(Pressed, feedback.Scale);
        go.Transform.LocalScale = new Vector3(0.7f); // later changes are not what it returns to

        feedback.OnPointerDown(new PointerEventData());
        Assert.Equal(Pressed, go.Transform.LocalScale);
        host.StepSeconds(1);
        Assert.Equal(Pressed, go.Transform.LocalScale); // stays down while held
        feedback.OnPointerUp(new PointerEventData());
        Assert.Equal(new Vector3(back), go.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]     // any x below 1 returns to 1
    [InlineData(0f, 1f)]
    [InlineData(1.2f, 1.2f)]
    public void Click_feedback_shrinks_on_a_click_and_springs_back_a_tenth_of_a_second_later(float created, float back)
    {
        using var host = new HeadlessHost();
        var go = Control(created);
        var feedback = go.AddComponent<Qx_ButtonNoEvents>();

        feedback.OnPointerClick(new PointerEventData());
        Assert.Equal(Pressed, go.Transform.LocalScale);
        // Four frames of 1/60 s, about 0.067 s, is still inside the tenth; the three further
        // frames below bring it to about 0.117 s, just past it. The margin keeps frame rounding
        // from deciding the result.
        host.StepSeconds(0.1 - 2 * FrameSeconds);
        Assert.Equal(Pressed, go.Transform.LocalScale);
        host.StepSeconds(3 * FrameSeconds);
        Assert.Equal(new Vector3(back), go.Transform.LocalScale);
    }

    [Fact]
    public void A_second_click_within_the_tenth_restarts_the_wait()
    {
        using var host = new HeadlessHost();
        var go = Control(1f);
        var feedback = go.AddComponent<Qx_ButtonNoEvents>();

        // Were this first wait left running, it would restore the scale at 0.1 s, before the check
        // at 0.14 s.
        feedback.OnPointerClick(new PointerEventData());
        host.StepSeconds(0.07);
        feedback.OnPointerClick(new PointerEventData());
        host.StepSeconds(0.07); // 0.14 s after the first click, 0.07 s after the second
        Assert.Equal(Pressed, go.Transform.LocalScale);
        // This makes 0.12 s since the second click, so the restarted wait has run out.
        host.StepSeconds(0.05);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_control_hidden_while_pressed_does_not_stay_shrunk(bool clickKind)
    {
        using var host = new HeadlessHost();
        // A scale above 1 suits both kinds: below 1 the click kind would return to 1 and not to
        // the created scale.
        var go = Control(1.1f);
        if (clickKind) go.AddComponent<Qx_ButtonNoEvents>().OnPointerClick(new PointerEventData());
        else go.AddComponent<Qx_ButtonEvents>().OnPointerDown(new PointerEventData());

        // No pointer-up is sent and no frame is stepped before the check, so the scale has to be
        // restored during the deactivation itself.
        go.SetActive(false);

        Assert.Equal(new Vector3(1.1f), go.Transform.LocalScale);
    }

    [Fact]
    public void A_real_mouse_press_on_the_control_shrinks_it_until_release()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = Control(1f);
        go.Transform.SetParent(canvas.Transform, false);
        go.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(300, 120), Vector2.Zero);
        go.AddComponent<Image>();
        go.AddComponent<Qx_ButtonEvents>();
        host.StepFrame(); // layout first, so the pointer can hit it
        // Has to fall on the 300 by 120 control at the canvas centre, which it does in a 1280 by
        // 720 view.
        var centre = new Vector2(640, 360);

        Frame(host, s => { s.ScriptMouseMove(centre); s.ScriptMouseButton(MouseButton.Left, true); });
        Assert.Equal(Pressed, go.Transform.LocalScale);
        Frame(host, s => { s.ScriptMouseMove(centre); s.ScriptMouseButton(MouseButton.Left, false); });
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// Injects input for exactly one frame. Clearing the callback afterwards keeps later frames
    /// from repeating the press or release.
    /// </summary>
    private static void Frame(HeadlessHost host, Action<InputState> inject)
    {
        host.BeforeFrame = inject;
        host.StepFrame();
        host.BeforeFrame = null;
    }
}
