using Torvane.Packages.TouchControls;

namespace Torvane.Game.Tests.Gameplay;

public class TouchBindingsTests
{
    [Theory]
    // controller type, then whether the stick, the camera drag and the jump button are shown
    [InlineData(GameEnum.ControllerType.Mobile, true, true, true)]
    [InlineData(GameEnum.ControllerType.BlueStack, false, true, false)]
    [InlineData(GameEnum.ControllerType.Keyboard, false, false, false)]
    public void The_controller_type_decides_which_touch_controls_are_shown(GameEnum.ControllerType type, bool stick, bool drag, bool jump)
    {
        using var host = new HeadlessHost();
        var root = TouchBindings.CreateTouchControls(type);

        Assert.Equal(stick, root.Joystick.GameObject.ActiveInHierarchy);
        Assert.Equal(drag, root.CameraDrag.GameObject.ActiveInHierarchy);
        Assert.Equal(jump, root.JumpButton.GameObject.ActiveInHierarchy);
        // Hidden or not, each control is there for others to subscribe to.
        root.Joystick.OnTouchBegan.Add(() => { });
        root.CameraDrag.OnTouchEnded.Add(() => { });
    }

    [Fact]
    public void On_a_phone_one_finger_walks_with_the_stick_while_another_holds_jump_for_one_jump()
    {
        using var rig = new BridgeRig(GameEnum.ControllerType.Mobile);
        var root = TouchBindings.CreateTouchControls(GameEnum.ControllerType.Mobile);
        var pointers = new ScriptedPointers(rig.Host);
        rig.Host.StepFrame(); // layout, so the controls can be hit

        var ring = root.Joystick.Base!.ScreenRect;
        var jumpAt = root.JumpButton.GetComponent<RectTransform>()!.ScreenRect.Center;
        pointers.Down(PointerKind.Touch, ring.Center + new Vector2(0, -0.75f * ring.Width), finger: 0) // beyond the ring, forward
                .Down(PointerKind.Touch, jumpAt, finger: 1);
        rig.Host.StepFrame();
        for (int frame = 0; frame < 20; frame++)
        {
            rig.Host.StepFrame();
            rig.Bridge.MoveInput();
            rig.Bridge.JumpInput();
            if (frame == 10) rig.Controller.Airborne = false; // landed, the button still held
        }

        Assert.Equal(1f, rig.Controller.MoveInput.Z, 4);
        Assert.Equal(0f, rig.Controller.MoveInput.X, 4);
        Assert.Equal(1, rig.Controller.Jumps);
        Assert.False(P_Jump.Instance.IsJump); // the request ran out while the button stayed down

        pointers.Up(PointerKind.Touch, finger: 1).Send();
        pointers.Down(PointerKind.Touch, jumpAt, finger: 2).Send();
        Assert.True(P_Jump.Instance.IsJump); // a new press asks again
        pointers.Up(PointerKind.Touch, finger: 2);
        rig.Host.StepFrames(2);
        Assert.False(P_Jump.Instance.IsJump);
    }
}
