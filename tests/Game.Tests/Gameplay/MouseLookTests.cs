namespace Torvane.Game.Tests.Gameplay;

/// <summary>
/// The keyboard-and-mouse camera: the mouse turns it only while a look button is held (the right button, or the left
/// after a press on the world), so the pointer can travel to a HUD button without swinging the view. A 300×120
/// reference-pixel button sits in the middle of the 1920×1080 canvas (200×80 window pixels around 640, 360).
/// </summary>
public sealed class MouseLookTests : IDisposable
{
    private static readonly Vector2 OnButton = new(640, 360);
    private static readonly Vector2 OnWorld = new(200, 500);
    // 50 px right and 20 px up: "Mouse X" 5, "Mouse Y" 2 (y up).
    private static readonly Vector2 Drag = new(50, -20);
    private static readonly Vector2 MouseTurn = new(5f, 2f);
    private static readonly Vector2 RightStick = new(0.3f, -0.6f); // pad y down: a turn of (0.3, 0.6)

    private readonly BridgeRig _rig = new(GameEnum.ControllerType.Keyboard);
    private readonly Button _button;
    private int _clicks;

    // What the devices say in the next frames; the rig's own per-frame hook holds its keys first.
    private Vector2 _pointer = OnWorld;
    private bool _left, _right;
    private Vector2 _stick;

    public MouseLookTests()
    {
        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        var go = new GameObject("Button");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(300, 120), Vector2.Zero);
        go.AddComponent<Image>();
        _button = go.AddComponent<Button>();
        _button.OnClick.Add(() => _clicks++);

        var keys = _rig.Host.BeforeFrame;
        _rig.Host.BeforeFrame = s =>
        {
            keys?.Invoke(s);
            s.ScriptMouseMove(_pointer);
            s.ScriptMouseButton(MouseButton.Left, _left);
            s.ScriptMouseButton(MouseButton.Right, _right);
            s.SetGamepadAxis(GamepadAxis.RightX, _stick.X);
            s.SetGamepadAxis(GamepadAxis.RightY, _stick.Y);
        };
        Frame(); // the first layout, and the pointer arrives at its resting place
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>One frame, then the camera input as the controller's late update would read it; the turn it gave.</summary>
    private Vector2 Frame()
    {
        _rig.Host.StepFrame();
        _rig.OrbitCamera!.Rotations.Clear();
        _rig.Bridge.CameraInput();
        return Assert.Single(_rig.OrbitCamera.Rotations);
    }

    public enum Gesture
    {
        /// <summary>The pointer moves with no button held.</summary>
        PointerOnly,
        /// <summary>The right button held over the world.</summary>
        RightHeld,
        /// <summary>The right button held with the pointer over the button (the right button clicks nothing).</summary>
        RightHeldOverButton,
        /// <summary>The left button pressed on the HUD button, then dragged (off the button onto the world).</summary>
        LeftPressOnButton,
        /// <summary>The left button pressed on the world, then dragged.</summary>
        LeftPressOnWorld,
        /// <summary>The gamepad's right stick pushed, no mouse button held, the pointer moving too.</summary>
        RightStick,
    }

    [Theory]
    // the gesture, whether mouse look waits for a button, the turn expected in the drag's frame
    [InlineData(Gesture.PointerOnly, true, 0f, 0f)]
    [InlineData(Gesture.RightHeld, true, 5f, 2f)]
    [InlineData(Gesture.RightHeldOverButton, true, 5f, 2f)]
    [InlineData(Gesture.LeftPressOnButton, true, 0f, 0f)]
    [InlineData(Gesture.LeftPressOnWorld, true, 5f, 2f)]
    [InlineData(Gesture.RightStick, true, 0.3f, 0.6f)]
    [InlineData(Gesture.PointerOnly, false, 5f, 2f)] // the old way: every movement turns
    [InlineData(Gesture.LeftPressOnButton, false, 5f, 2f)]
    public void The_mouse_turns_the_camera_only_while_a_look_button_is_held(Gesture gesture, bool waitsForButton, float x, float y)
    {
        _rig.Bridge.MouseLookWhileButtonHeld = waitsForButton;
        _pointer = gesture is Gesture.LeftPressOnButton or Gesture.RightHeldOverButton ? OnButton : OnWorld;
        Frame();
        switch (gesture)
        {
            case Gesture.RightHeld or Gesture.RightHeldOverButton: _right = true; break;
            case Gesture.LeftPressOnButton or Gesture.LeftPressOnWorld: _left = true; break;
            case Gesture.RightStick: _stick = RightStick; break;
        }
        Frame(); // the press, where the pointer rests

        _pointer += Drag;
        var turn = Frame();

        Assert.Equal(x, turn.X, 4);
        Assert.Equal(y, turn.Y, 4);
    }

    [Fact]
    public void A_drag_that_began_on_a_button_does_not_turn_even_where_it_crosses_the_world_and_the_next_drag_on_the_world_does()
    {
        _pointer = OnButton;
        Frame();
        _left = true;
        Frame();
        var turned = Vector2.Zero;
        for (int i = 1; i <= 10; i++)
        {
            _pointer = OnButton + new Vector2(-40 * i, 20 * i); // off the button after two frames
            turned += Frame();
        }
        Assert.Equal(Vector2.Zero, turned);
        _left = false;
        Frame();
        Assert.Equal(0, _clicks); // released off the button: no click either

        _left = true;
        Frame(); // a fresh press, this time on the world
        _pointer += Drag;
        PoseAssert.Near(new Vector3(MouseTurn, 0), new Vector3(Frame(), 0));

        // Released: the pointer moves on its own again, and the camera stays.
        _left = false;
        Frame();
        _pointer += Drag;
        Assert.Equal(Vector2.Zero, Frame());
    }

    [Fact]
    public void A_click_on_a_button_still_clicks_it_and_the_pointer_travelling_there_leaves_the_view_alone()
    {
        var turned = Vector2.Zero;
        for (int i = 1; i <= 20; i++)
        {
            _pointer = Vector2.Lerp(OnWorld, OnButton, i / 20f);
            turned += Frame();
        }
        _left = true;
        turned += Frame();
        _left = false;
        turned += Frame();

        Assert.Equal(1, _clicks);
        Assert.Equal(Vector2.Zero, turned);
    }
}
