/*
 * Feeds raw device readings into InputState and checks what it derives from them: pointer movement
 * per frame and in total, and which device was used in a frame. Both tests go through Frame, which
 * brackets a feed the way the state expects, and read the results after the feed has ended. State
 * carries over between frames, so earlier frames set the baseline for later ones.
 */
using System.Numerics;

namespace Torvane.Engine.Tests.Input;

public sealed class DeviceStateTests
{
    /// <summary>
    /// The order matters: BeginFrame opens the frame, the readings come next, and EndFeed closes
    /// the feed before anything is read.
    /// </summary>
    private static InputState Frame(InputState s, Action<InputState> feed)
    {
        s.BeginFrame();
        feed(s);
        s.EndFeed();
        return s;
    }

    [Fact]
    public void Capturing_the_pointer_moves_it_without_the_mouse_moving_and_that_jump_is_no_movement()
    {
        var s = new InputState();
        Frame(s, i => i.SetDeviceMousePosition(new Vector2(100, 100)));
        Frame(s, i => i.SetDeviceMousePosition(new Vector2(130, 90)));
        Assert.Equal(new Vector2(30, -10), s.MouseDelta);

        // Captured: the backend recentres the pointer (640, 360) and re-bases.
        s.RebaseDevicePointer();
        Frame(s, i => i.SetDeviceMousePosition(new Vector2(640, 360)));
        Assert.Equal(Vector2.Zero, s.MouseDelta);
        // From there on, the unbounded position's changes are the mouse's movement, past the window's edge too.
        Frame(s, i => i.SetDeviceMousePosition(new Vector2(2400, 360)));
        Assert.Equal(new Vector2(1760, 0), s.MouseDelta);
        // Travel adds up the deltas: 30 + 1760 = 1790 across. Neither the first reading at (100,
        // 100) nor the jump to the centre is counted.
        Assert.Equal(new Vector2(1790, -10), s.MouseTravel);
    }

    public enum Use { Nothing, KeyHeldOnly, KeyPressed, MouseMoved, Wheel, PadButton, StickPushed, StickInDeadZone, TriggerAtRest, Touch }

    /// <summary>
    /// Mouse movement and the wheel count as the keyboard's device, and null means that no device
    /// was used.
    /// </summary>
    [Theory]
    [InlineData(Use.Nothing, null)]
    [InlineData(Use.KeyHeldOnly, null)]
    [InlineData(Use.KeyPressed, InputDevice.Keyboard)]
    [InlineData(Use.MouseMoved, InputDevice.Keyboard)]
    [InlineData(Use.Wheel, InputDevice.Keyboard)]
    [InlineData(Use.PadButton, InputDevice.Gamepad)]
    [InlineData(Use.StickPushed, InputDevice.Gamepad)]
    [InlineData(Use.StickInDeadZone, null)]
    [InlineData(Use.TriggerAtRest, null)]
    [InlineData(Use.Touch, InputDevice.Touch)]
    public void The_device_used_this_frame(Use use, InputDevice? expected)
    {
        var s = new InputState();
        // This frame sets the baseline: the pointer already rests at (10, 10) and the held key is
        // already down, so neither is news in the next frame.
        Frame(s, i => { i.SetDeviceMousePosition(new Vector2(10, 10)); i.SetDeviceKey(KeyCode.W, use == Use.KeyHeldOnly); });
        Frame(s, i =>
        {
            i.SetDeviceMousePosition(new Vector2(use == Use.MouseMoved ? 14 : 10, 10));
            i.SetDeviceKey(KeyCode.W, use == Use.KeyHeldOnly);
            if (use == Use.KeyPressed) i.SetDeviceKey(KeyCode.K, true);
            if (use == Use.Wheel) i.AddWheel(1);
            if (use == Use.PadButton) i.SetGamepadButton(GamepadButton.RightFaceDown, true);
            if (use == Use.StickPushed) i.SetGamepadAxis(GamepadAxis.RightX, -0.8f);
            if (use == Use.StickInDeadZone) i.SetGamepadAxis(GamepadAxis.LeftY, 0.1f);
            if (use == Use.TriggerAtRest) { i.SetGamepadAxis(GamepadAxis.LeftTrigger, -1f); i.SetGamepadAxis(GamepadAxis.RightTrigger, -1f); }
            if (use == Use.Touch) i.AddDeviceTouch(3, new Vector2(50, 50));
        });
        // With a threshold of 0.35, a stick at −0.8 counts by its size and one at 0.1 does not. A
        // trigger's −1 is its rest position, so it must not be judged by size.
        Assert.Equal(expected, s.DeviceUsedThisFrame(0.35f));
    }
}
