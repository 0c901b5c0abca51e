using Torvane.Packages.CharacterController;
using Torvane.Packages.TouchControls;

namespace Torvane.Game.Tests.Character;

/// <summary>
/// The player as the game scene builds it (anchor, controller, input bridge, orbit camera, touch controls) on a
/// floor, facing 180 degrees (−z, whose right is +x). Each device turns the view to the right; then W walks.
/// </summary>
public sealed class TurnSignTests
{
    public enum Device { Mouse, RightStick, TouchDrag }

    // The faulty report's gesture: the right button held while the mouse goes 300 px right. A drag of 240 px right
    // on the camera area (the right half), 10 px a frame. The stick pushed 60% right for 0.3 s.
    private const string MouseScript = "0.2 mouse_move 640 360\n0.5 mouse_down right\n0.6 mouse_move 790 360\n0.7 mouse_move 940 360\n0.8 mouse_up right";
    private static readonly string DragScript = "0.5 touch_down 1 800 360\n"
        + string.Concat(Enumerable.Range(1, 24).Select(i => $"{0.5 + i / 60.0:0.0000} touch_move 1 {800 + 10 * i} 360\n")) + "0.95 touch_up 1";

    [Theory]
    [InlineData(Device.Mouse, GameEnum.ControllerType.Keyboard)]
    [InlineData(Device.RightStick, GameEnum.ControllerType.Keyboard)]
    [InlineData(Device.TouchDrag, GameEnum.ControllerType.BlueStack)]
    public void Moving_the_device_right_turns_the_view_right_and_forward_then_walks_that_way(Device device, GameEnum.ControllerType type)
    {
        var script = device switch { Device.Mouse => MouseScript, Device.TouchDrag => DragScript, _ => "" };
        using var host = new HeadlessHost(new HostOptions { InputScript = InputScript.Parse(script) });
        bool walk = false;
        host.BeforeFrame = s =>
        {
            double t = Time.UnscaledNowPrecise;
            if (device == Device.RightStick) s.SetGamepadAxis(GamepadAxis.RightX, t is >= 0.5 and < 0.8 ? 0.6f : 0f);
            s.ScriptKey(KeyCode.W, walk);
        };
        SceneKit.Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), Color.White);
        var cameraGo = SceneKit.MainCamera(new Vector3(0, 3, 5), 60f);
        var orbit = cameraGo.AddComponent<ThirdPersonCamera>();
        var player = PlayerKit.Player(cameraGo, new Vector3(0, 0.05f, 0), yaw: 180f);
        player.GetComponent<P_Controller>()!.ControllerType = type;
        TouchBindings.CreateTouchControls(type);
        var controller = player.GetComponent<ThirdPersonController>()!;

        host.StepSeconds(0.4);
        var forward0 = Flat(cameraGo.Transform.Forward);
        var right0 = Vector3.Cross(forward0, Vector3.UnitY); // the view's right on the ground
        Assert.True(Vector3.Dot(forward0, -Vector3.UnitZ) > 0.99f, $"the view starts along −z, not {forward0}");
        Assert.True(Vector3.Dot(right0, Vector3.UnitX) > 0.99f);

        host.StepSeconds(1.0); // the gesture, and the smoothing settles
        var forward1 = Flat(cameraGo.Transform.Forward);
        Assert.True(Vector3.Dot(forward1, right0) > 0.3f, $"{device}: the view turned to {forward1}, not to the right (+x)");
        TouchInput.ActiveDevice.RightStick = Vector2.Zero;

        var from = controller.Body.Position;
        walk = true;
        host.StepSeconds(1.0);
        var walked = Flat(controller.Body.Position - from);
        Assert.True(Vector3.Dot(walked, forward1) > 0.9f, $"{device}: W walked {walked}, not along the view {forward1}");
        Assert.True(walked.X > 0.3f, $"{device}: W walked {walked}, not towards +x");
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : v;
    }
}
