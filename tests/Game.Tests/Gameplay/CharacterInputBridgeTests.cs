/*
 * Checks how the input bridge turns keys, mouse, touch sticks and the on-screen jump button into
 * calls on a character controller and an orbit camera. Most tests build a BridgeRig, set up input,
 * step the host so that the input is read, then call the bridge's operations by hand and look at
 * what the recording doubles received. The controller's own input stage is an idle one there, so
 * the recorded calls come only from the test. The last test works without the rig to see how the
 * bridge attaches itself.
 */
namespace Torvane.Game.Tests.Gameplay;

public class CharacterInputBridgeTests
{
    /// <summary>
    /// Names the device a test row expects movement or camera turning to come from; the game itself
    /// doesn't use it.
    /// </summary>
    public enum Source { Keys, Mouse, Stick }

    // With the right button held (the mouse looks), the mouse moves (50, -20) pixels in the sixth frame: "Mouse X" 5,
    // "Mouse Y" 2 (y up); the wheel turns 2 notches.
    private const string MouseScript = "0 mouse_move 600 300\n0 mouse_down right\n0.1 mouse_move 650 280\n0.1 wheel 2";
    private static readonly Vector2 MouseAxes = new(5f, 2f);
    /// <summary>
    /// The two sticks differ from each other and from the key and mouse values in both axes, so
    /// reading the wrong source can't pass.
    /// </summary>
    private static readonly Vector2 LeftStick = new(-0.5f, 0.25f);
    private static readonly Vector2 RightStick = new(0.3f, -0.6f);
    /// <summary>
    /// The wheel's 2 notches at 0.1 each.
    /// </summary>
    private const float Zoom = 0.2f;

    /// <summary>Keys W and D held, the mouse moving, and both touch sticks off centre, all in the same frame.</summary>
    private static BridgeRig EveryInputAtOnce(GameEnum.ControllerType type)
    {
        var rig = new BridgeRig(type, script: MouseScript);
        rig.Hold(KeyCode.W);
        rig.Hold(KeyCode.D);
        BridgeRig.Touch.LeftStick = LeftStick;
        BridgeRig.Touch.RightStick = RightStick;
        // Only y is set, to a value no input produces, so a bridge that overwrites the height
        // shows up.
        rig.Controller.MoveInput = new Vector3(0, 0.7f, 0);
        rig.Host.StepFrames(5); // with the rig's first frame: six, the frame of the mouse movement
        return rig;
    }

    [Theory]
    [InlineData(GameEnum.ControllerType.Mobile, Source.Stick, Source.Stick)]
    [InlineData(GameEnum.ControllerType.Keyboard, Source.Keys, Source.Mouse)]
    [InlineData(GameEnum.ControllerType.BlueStack, Source.Keys, Source.Stick)]
    public void The_controller_type_decides_where_movement_and_camera_come_from(GameEnum.ControllerType type, Source movement, Source camera)
    {
        using var rig = EveryInputAtOnce(type);

        rig.Bridge.MoveInput();
        rig.Bridge.CameraInput();

        // The stick's x and y go to x and z, giving (-0.5, 0.7, 0.25). W and D together give a
        // full 1 on both axes, not a diagonal scaled to length 1.
        var expectedMove = movement == Source.Stick ? new Vector3(LeftStick.X, 0.7f, LeftStick.Y) : new Vector3(1f, 0.7f, 1f);
        Assert.Equal(expectedMove, rig.Controller.MoveInput); // y is the controller's and stays
        var expectedCamera = camera == Source.Stick ? RightStick : MouseAxes;
        PoseAssert.Near(new Vector3(expectedCamera, 0), new Vector3(Assert.Single(rig.OrbitCamera!.Rotations), 0));
        Assert.Equal(Zoom, Assert.Single(rig.OrbitCamera.Zooms), 4);
        // MoveInput asks for the rotation step once per call, and CameraInput adds none.
        Assert.Equal(1, rig.Controller.RotationSteps);
    }

    [Theory]
    // controller type, what asks for a jump, the controller's own conditions allow one, jumps expected
    [InlineData(GameEnum.ControllerType.Mobile, "key", true, 1)]
    [InlineData(GameEnum.ControllerType.Mobile, "button", true, 1)]
    [InlineData(GameEnum.ControllerType.Keyboard, "key", true, 1)]
    [InlineData(GameEnum.ControllerType.Keyboard, "button", true, 1)]
    [InlineData(GameEnum.ControllerType.BlueStack, "key", true, 1)]
    [InlineData(GameEnum.ControllerType.BlueStack, "button", true, 1)]
    [InlineData(GameEnum.ControllerType.Keyboard, "none", true, 0)]
    [InlineData(GameEnum.ControllerType.Keyboard, "key", false, 0)]
    [InlineData(GameEnum.ControllerType.Mobile, "button", false, 0)]
    public void A_jump_comes_from_the_jump_key_or_the_on_screen_request_when_the_controller_allows(GameEnum.ControllerType type, string source, bool allowed, int jumps)
    {
        using var rig = new BridgeRig(type);
        rig.Controller.AllowJumps = allowed;
        // Held before the step, because the key counts as pressed only in the next frame.
        if (source == "key") rig.Hold(KeyCode.Space);
        rig.Host.StepFrame();
        // The on-screen request is made after the step, directly before the bridge reads it.
        if (source == "button") P_Jump.Instance.OnJumpDown();

        rig.Bridge.JumpInput();

        Assert.Equal(jumps, rig.Controller.Jumps);
        if (jumps > 0) Assert.True(rig.Controller.LastConsumeStamina);
    }

    [Fact]
    public void Holding_the_jump_key_jumps_only_in_the_frame_it_went_down()
    {
        using var rig = new BridgeRig(GameEnum.ControllerType.Keyboard);
        rig.Hold(KeyCode.Space);
        // The key goes down in frame 0; in the other 29 frames it is merely held.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Host.StepFrame();
            rig.Bridge.JumpInput();
            rig.Controller.Airborne = false; // lands at once: only the key's edge can make a second jump
        }
        Assert.Equal(1, rig.Controller.Jumps);
    }

    [Fact]
    public void Holding_the_on_screen_jump_button_makes_one_jump_even_after_landing()
    {
        using var rig = new BridgeRig(GameEnum.ControllerType.Mobile);
        P_Jump.Instance.OnJumpDown(); // pressed and never released
        // Frame 0 jumps and Airborne refuses frames 1 to 12. From frame 13 the controller would
        // allow a jump again, so a request that outlived its jump would raise the count to 2.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Host.StepFrame();
            rig.Bridge.JumpInput();
            if (frame == 12) rig.Controller.Airborne = false; // back on the ground 0.2 s later
        }
        Assert.Equal(1, rig.Controller.Jumps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_move_lock_keeps_the_move_input_while_walk_toggle_and_direction_keeping_go_on(bool locked)
    {
        using var rig = new BridgeRig(GameEnum.ControllerType.Keyboard);
        rig.Bridge.LockMoveInput = locked;
        rig.Controller.MoveInput = new Vector3(0.1f, 0.2f, 0.3f);
        rig.Hold(KeyCode.D);
        rig.Hold(KeyCode.CapsLock);
        rig.Host.StepFrame();

        rig.Bridge.MoveInput();
        rig.Host.StepFrame(); // Caps Lock still held: not a new press
        rig.Bridge.MoveInput();

        // Unlocked, D alone sets x to 1 and clears z from 0.3 to 0, while y stays 0.2. Locked, all
        // three values stay.
        var expected = locked ? new Vector3(0.1f, 0.2f, 0.3f) : new Vector3(1f, 0.2f, 0f);
        Assert.Equal(expected, rig.Controller.MoveInput);
        Assert.True(rig.Controller.WalkByDefault); // flipped once, by the one press
        // One step for each MoveInput call, locked or not.
        Assert.Equal(2, rig.Controller.RotationSteps);
    }

    [Theory]
    // type, camera-input lock, invert horizontal, invert vertical, expected turn x and y, zoom applied
    [InlineData(GameEnum.ControllerType.Mobile, true, false, false, 0.3f, -0.6f, false)]
    [InlineData(GameEnum.ControllerType.BlueStack, true, false, false, 0.3f, -0.6f, false)]
    [InlineData(GameEnum.ControllerType.Keyboard, true, false, false, 0f, 0f, false)]
    [InlineData(GameEnum.ControllerType.Keyboard, false, true, false, -5f, 2f, true)]
    [InlineData(GameEnum.ControllerType.Mobile, false, false, true, 0.3f, 0.6f, true)]
    [InlineData(GameEnum.ControllerType.Mobile, true, true, true, -0.3f, 0.6f, false)]
    public void The_camera_lock_stops_mouse_and_zoom_but_not_the_touch_stick_and_inversion_applies_to_all(
        GameEnum.ControllerType type, bool locked, bool invertX, bool invertY, float x, float y, bool zoomed)
    {
        using var rig = EveryInputAtOnce(type);
        // The locks and inversions are set after the input has arrived, so they act on values that
        // are already waiting to be read.
        rig.Bridge.LockCameraInput = locked;
        rig.Bridge.InvertCameraInputHorizontal = invertX;
        rig.Bridge.InvertCameraInputVertical = invertY;

        rig.Bridge.CameraInput();

        // A locked mouse still leads to one rotate call, with (0, 0), so the row with no turn
        // expects a single entry too.
        var turn = Assert.Single(rig.OrbitCamera!.Rotations);
        Assert.Equal(x, turn.X, 4);
        Assert.Equal(y, turn.Y, 4);
        if (zoomed) Assert.Equal(Zoom, Assert.Single(rig.OrbitCamera.Zooms), 4);
        else Assert.Empty(rig.OrbitCamera.Zooms);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Without_a_main_camera_or_an_orbit_camera_the_camera_input_does_nothing_and_raises_nothing(bool mainCamera, bool orbitCamera)
    {
        using var rig = new BridgeRig(GameEnum.ControllerType.Mobile, mainCamera, orbitCamera, MouseScript);
        // Capturing starts once the rig is built, so only errors from the steps and the camera
        // call count.
        using var log = new LogCapture();
        BridgeRig.Touch.RightStick = RightStick;
        rig.Host.StepFrames(5);

        rig.Bridge.CameraInput();

        // Only the row with an orbit camera but no main camera has a recorder to inspect; the
        // others rely on the error log alone.
        if (rig.OrbitCamera != null)
        {
            Assert.Empty(rig.OrbitCamera.Rotations);
            Assert.Empty(rig.OrbitCamera.Zooms);
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_bridge_becomes_the_input_stage_of_a_controller_that_has_none()
    {
        // The rig would give the controller an idle input stage, so the objects are built by hand
        // here.
        using var host = new HeadlessHost();
        var player = new GameObject("Player");
        var controller = player.AddComponent<RecordingController>();
        // Added after the controller, so there is one on the object to find; the link is in place
        // without a frame being stepped.
        var bridge = player.AddComponent<CharacterInputBridge>();

        Assert.Same(controller, bridge.Controller);
        Assert.Same(bridge, controller.InputStage);
    }
}
