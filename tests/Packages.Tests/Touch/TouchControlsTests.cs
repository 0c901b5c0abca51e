/*
 * Plays scripted mouse and finger input against the on-screen stick, jump button and camera drag
 * area, and checks the sticks of TouchInput.ActiveDevice along with the events the controls raise.
 * Rig builds the controls in a headless host, counts each event and turns stick positions into
 * window positions. Tests queue pointer actions, deliver them with Send, and then read the device
 * or the counters. Screen y grows downwards while stick y grows upwards, so the sign of y changes
 * between the two.
 */
using Torvane.Packages.TouchControls;

namespace Torvane.Packages.Tests.Touch;

public class TouchControlsTests
{
    /// <summary>The whole touch canvas on a headless 1280×720 window, laid out once so it can be hit.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Created by a field initialiser, so a host is current before the constructor builds the
        /// controls.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly TouchControlsRoot Root;
        public readonly ScriptedPointers Pointers;
        /// <summary>
        /// How often each event was raised. Tests compare exact counts, so a repeated or missing
        /// event fails as well as a wrong state.
        /// </summary>
        public int Began, Ended, Pressed, Released, DragBegan, DragEnded;

        public Rig(TouchControlParts shown = TouchControlParts.All)
        {
            Root = TouchControlsFactory.Create(shown);
            // Handlers are added before any input is sent, so no event goes uncounted.
            Root.Joystick.OnTouchBegan.Add(() => Began++);
            Root.Joystick.OnTouchEnded.Add(() => Ended++);
            Root.JumpButton.OnPress.Add(() => Pressed++);
            Root.JumpButton.OnRelease.Add(() => Released++);
            Root.CameraDrag.OnTouchBegan.Add(() => DragBegan++);
            Root.CameraDrag.OnTouchEnded.Add(() => DragEnded++);
            Pointers = new ScriptedPointers(Host);
            Host.StepFrame();
        }

        public Vector2 StickCentre => Root.Joystick.Base!.ScreenRect.Center;
        public float StickRadius => Root.Joystick.Base!.ScreenRect.Width / 2f;
        /// <summary>A window position given in stick radii from the ring's centre (y down, as on the screen).</summary>
        public Vector2 OnStick(float x, float y) => StickCentre + new Vector2(x, y) * StickRadius;
        public Vector2 JumpCentre => Root.JumpButton.GetComponent<RectTransform>()!.ScreenRect.Center;
        /// <summary>
        /// Static because the device belongs to the current host, not to the rig; it is looked up
        /// again on each read.
        /// </summary>
        public static Vector2 Left => TouchInput.ActiveDevice.LeftStick;
        public static Vector2 Right => TouchInput.ActiveDevice.RightStick;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // where the press lands, in ring radii from the centre (screen y down); whether it gets there by a drag
    [InlineData(0.5f, 0f, false)]
    [InlineData(-0.3f, 0.4f, false)]
    [InlineData(1.5f, 1.5f, false)] // beyond the ring: full stick
    [InlineData(0.2f, -0.1f, true)]
    [InlineData(0f, -3f, true)] // dragged far out of the area: still full stick, still held
    public void A_press_on_the_stick_turns_it_towards_the_press_and_never_past_full(float x, float y, bool viaDrag)
    {
        using var rig = new Rig();
        if (viaDrag)
        {
            // The finger first lands inside the ring so that the stick takes hold of it; the move
            // may then leave the ring without losing the stick.
            rig.Pointers.Down(PointerKind.Touch, rig.OnStick(-0.2f, 0.3f)).Send();
            rig.Pointers.Move(PointerKind.Touch, rig.OnStick(x, y)).Send();
        }
        else rig.Pointers.Down(PointerKind.Touch, rig.OnStick(x, y)).Send();

        var stick = Rig.Left;
        var along = Vector2.Normalize(new Vector2(x, -y)); // the stick's y is up
        // Distance from the centre in radii, capped at the ring: (-0.3, 0.4) gives 0.5, while
        // (1.5, 1.5) is about 2.12 and gives 1.
        float reach = MathF.Min(1f, new Vector2(x, y).Length());
        float dz = rig.Root.Joystick.DeadZone;
        Assert.True(stick.Length() <= 1f + 1e-5f, $"stick {stick} is past full");
        // The range from the dead zone to the rim is stretched over 0 to 1. With a dead zone of
        // 0.1, a reach of 0.5 would give 0.4 / 0.9, about 0.444. New cases need a reach above the
        // dead zone, or the expected length turns negative; the smallest here is about 0.224.
        Assert.Equal((reach - dz) / (1f - dz), stick.Length(), 3);
        Assert.True(Vector2.Dot(Vector2.Normalize(stick), along) > 0.9999f, $"stick {stick} does not point along {along}");
        Assert.Equal(stick, rig.Root.Joystick.Value);

        // The knob is drawn where the pointer is, held inside the ring.
        rig.Host.StepFrame();
        var knob = rig.Root.Joystick.Knob!.ScreenRect.Center;
        // The knob follows the raw reach, not the value with the dead zone taken out, so at half a
        // radius it is drawn at half a radius. The y of the direction is turned back to screen
        // terms.
        PoseAssertNear(rig.StickCentre + new Vector2(along.X, -along.Y) * reach * rig.StickRadius, knob, 0.5f);
        Assert.Equal(1, rig.Began);
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void Mouse_and_touch_work_the_stick_the_same_way_and_release_recentres_it(PointerKind kind)
    {
        using var rig = new Rig();
        rig.Pointers.Down(kind, rig.OnStick(0.6f, 0f)).Send();
        // At 0.6 radii the stick passes 0.5 only while the dead zone is below 0.2, so a larger
        // DeadZone breaks this limit.
        Assert.True(Rig.Left.X > 0.5f && MathF.Abs(Rig.Left.Y) < 1e-4f, $"stick {Rig.Left}");
        Assert.True(rig.Root.Joystick.IsHeld);

        rig.Pointers.Move(kind, rig.OnStick(0f, 0.6f)).Send();
        // 0.6 radii down the screen must read as a negative stick y.
        Assert.True(Rig.Left.Y < -0.5f && MathF.Abs(Rig.Left.X) < 1e-4f, $"stick {Rig.Left}");

        rig.Pointers.Up(kind).Send();
        Assert.Equal(Vector2.Zero, Rig.Left);
        Assert.False(rig.Root.Joystick.IsHeld);
        PoseAssertNear(rig.StickCentre, rig.Root.Joystick.Knob!.ScreenRect.Center, 0.5f);
        Assert.Equal((1, 1), (rig.Began, rig.Ended));
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void The_jump_button_reports_one_press_and_one_release(PointerKind kind)
    {
        using var rig = new Rig();
        rig.Pointers.Down(kind, rig.JumpCentre).Send();
        rig.Host.StepFrames(10); // held
        // Holding for ten frames must not repeat the press.
        Assert.Equal((1, 0), (rig.Pressed, rig.Released));
        Assert.True(rig.Root.JumpButton.IsPressed);

        rig.Pointers.Up(kind).Send();
        rig.Host.StepFrames(3);
        Assert.Equal((1, 1), (rig.Pressed, rig.Released));
        Assert.False(rig.Root.JumpButton.IsPressed);
        Assert.Equal(0, rig.DragBegan); // the button sits over the drag area and takes the press
    }

    [Fact]
    public void Two_fingers_work_the_stick_and_the_jump_button_at_once_and_a_third_cannot_steal_the_stick()
    {
        using var rig = new Rig();
        // Both presses go out in one Send, so the two controls must each pick up their own finger
        // from the same batch.
        rig.Pointers.Down(PointerKind.Touch, rig.OnStick(0f, -0.8f), finger: 0)
                    .Down(PointerKind.Touch, rig.JumpCentre, finger: 1).Send();
        Assert.True(Rig.Left.Y > 0.7f);
        Assert.Equal(1, rig.Pressed);

        // Another finger lands on the stick and lets go: the first finger keeps it.
        rig.Pointers.Down(PointerKind.Touch, rig.OnStick(0.8f, 0f), finger: 2).Send();
        rig.Pointers.Up(PointerKind.Touch, finger: 2).Send();
        // Had finger 2 taken over, x would be near full; had its release counted, the stick would
        // be at rest.
        Assert.True(Rig.Left.Y > 0.7f && MathF.Abs(Rig.Left.X) < 1e-4f, $"stick {Rig.Left}");
        Assert.True(rig.Root.Joystick.IsHeld);

        rig.Pointers.Up(PointerKind.Touch, finger: 1).Send();
        Assert.Equal(1, rig.Released);
        Assert.True(Rig.Left.Y > 0.7f);
        // The second finger on the stick raises neither event, as the hold of the first was never
        // interrupted.
        Assert.Equal((1, 0), (rig.Began, rig.Ended));
    }

    [Fact]
    public void A_drag_on_the_right_half_turns_the_right_stick_by_this_frames_movement_only()
    {
        using var rig = new Rig();
        // Right of the window's middle at x 640 and clear of the jump button, so the drag area
        // gets the press.
        var at = new Vector2(900, 200);
        rig.Pointers.Down(PointerKind.Touch, at).Send();
        Assert.Equal(1, rig.DragBegan);
        // Touching down is not movement, so the stick stays at rest until the finger moves.
        Assert.Equal(Vector2.Zero, Rig.Right);

        // 6 window pixels right and 4 up: 9 and 6 reference pixels at this window's 2/3 scale.
        rig.Pointers.Move(PointerKind.Touch, at + new Vector2(6, -4)).Send();
        // Counted in reference pixels, so the same share of the screen turns the camera equally in
        // any window size at this aspect: 6 / (2/3) = 9 and 4 / (2/3) = 6.
        float per = rig.Root.CameraDrag.PixelsPerFullStick;
        Assert.Equal(9f / per, Rig.Right.X, 3);
        Assert.Equal(6f / per, Rig.Right.Y, 3); // up the screen is up on the stick

        rig.Host.StepFrame(); // held still
        // The value is the movement since the last frame, not the distance from where the finger
        // landed, so a resting finger stops the turn.
        Assert.Equal(Vector2.Zero, Rig.Right);

        rig.Pointers.Up(PointerKind.Touch).Send();
        Assert.Equal(1, rig.DragEnded);
        Assert.Equal(Vector2.Zero, Rig.Right);
    }

    [Fact]
    public void A_fling_reads_as_a_full_stick_in_its_frame()
    {
        using var rig = new Rig();
        var at = new Vector2(900, 200);
        rig.Pointers.Down(PointerKind.Touch, at).Send();
        rig.Pointers.Move(PointerKind.Touch, at + new Vector2(-400, 0)).Send();
        // 400 window pixels are 600 reference pixels, which is cut to exactly -1. This holds as
        // long as PixelsPerFullStick is no more than 600.
        Assert.Equal(new Vector2(-1f, 0f), Rig.Right);
        rig.Host.StepFrame();
        Assert.Equal(Vector2.Zero, Rig.Right); // for its one frame only
    }

    [Fact]
    public void Hidden_controls_catch_nothing_and_hiding_a_held_control_lets_it_go()
    {
        using var rig = new Rig();
        rig.Pointers.Down(PointerKind.Touch, rig.OnStick(0.8f, 0f), finger: 0)
                    .Down(PointerKind.Touch, rig.JumpCentre, finger: 1).Send();

        rig.Root.Show(TouchControlParts.CameraDrag);
        // Read without stepping a frame: hiding a control must release it within the Show call.
        Assert.Equal(Vector2.Zero, Rig.Left);
        Assert.Equal((1, 1), (rig.Ended, rig.Released));

        // The real releases arrive after the controls have let go, and must not raise the events a
        // second time.
        rig.Pointers.Up(PointerKind.Touch, 0).Up(PointerKind.Touch, 1).Send();
        rig.Pointers.Down(PointerKind.Touch, rig.OnStick(0.8f, 0f), finger: 3).Send();
        Assert.Equal(Vector2.Zero, Rig.Left);
        // Finger 3 pressed where the stick used to be, so an unchanged Began shows that a hidden
        // stick catches nothing.
        Assert.Equal((1, 1, 1, 1), (rig.Began, rig.Ended, rig.Pressed, rig.Released));
    }

    [Fact]
    public void Something_covering_the_game_lets_go_of_every_held_control()
    {
        using var rig = new Rig();
        var at = new Vector2(900, 200);
        rig.Pointers.Down(PointerKind.Touch, rig.OnStick(0.8f, 0f), finger: 0)
                    .Down(PointerKind.Touch, rig.JumpCentre, finger: 1)
                    .Down(PointerKind.Touch, at, finger: 2).Send();
        rig.Pointers.Move(PointerKind.Touch, at + new Vector2(6, 0), finger: 2).Send();
        // Makes sure the drag was live before the game is covered; otherwise the zero checked
        // later would prove nothing.
        Assert.NotEqual(Vector2.Zero, Rig.Right);

        // A full-screen ad: the fingers' releases happen while the game reads no input.
        using (Application.Suspend())
        {
            rig.Pointers.Up(PointerKind.Touch, 0).Up(PointerKind.Touch, 1).Up(PointerKind.Touch, 2).Send();
        }
        rig.Host.StepFrames(2);

        Assert.Equal(Vector2.Zero, Rig.Left);
        Assert.Equal(Vector2.Zero, Rig.Right);
        Assert.False(rig.Root.JumpButton.IsPressed);
        // Each control began once and ended once, so the game gets a matching release for every
        // press.
        Assert.Equal((1, 1, 1, 1, 1), (rig.Ended, rig.Released, rig.DragEnded, rig.Began, rig.Pressed));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var rig = new Rig();
        using var log = new LogCapture();
        // Put in front of the rig's counting handler: if the exception stopped the list, Pressed
        // would stay 0.
        rig.Root.JumpButton.OnPress.Insert(0, () => throw new InvalidOperationException("boom"));
        rig.Pointers.Down(PointerKind.Touch, rig.JumpCentre).Send();
        Assert.Equal(1, rig.Pressed);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_keeps_each_axis_within_a_full_stick()
    {
        using var host = new HeadlessHost();
        var device = TouchInput.ActiveDevice;
        device.LeftStick = new Vector2(3f, -2f);
        device.RightStick = new Vector2(float.NaN, 0.5f);
        // Each axis is limited by itself, so (1, -1) is allowed although its length is about 1.41;
        // keeping the length within 1 is the joystick's work. NaN becomes 0 and leaves the other
        // axis as it was.
        Assert.Equal(new Vector2(1f, -1f), device.LeftStick);
        Assert.Equal(new Vector2(0f, 0.5f), device.RightStick);

        // The first host is still alive here, so the zero comes from the new host having its own
        // device, not from a reset on disposal.
        using var next = new HeadlessHost(); // a new run starts at rest
        Assert.Equal(Vector2.Zero, TouchInput.ActiveDevice.LeftStick);
    }

    private static void PoseAssertNear(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
