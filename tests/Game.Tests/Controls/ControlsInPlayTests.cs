/*
 * Runs rebound keys, the cursor lock, the camera settings and the tutorial hints through a stepped
 * headless host, so each is checked where play uses it rather than in the settings store. The
 * bridge tests hold a key or script the mouse, step a frame so the input is current, and only then
 * call the bridge's input methods. The hint test works the same way through its label's text. Most
 * checks follow a StepFrame, because cursor and label catch up on a frame; the camera settings are
 * checked with no frame in between.
 */
using Torvane.Game.Tests.Gameplay;

namespace Torvane.Game.Tests.Controls;

/// <summary>The bindings and the settings as the bridge, the cursor and the prompts use them.</summary>
public sealed class ControlsInPlayTests
{
    [Theory]
    // the action rebound, the new key, the old key
    [InlineData(InputAction.Jump, KeyCode.K, KeyCode.Space)]
    [InlineData(InputAction.MoveForward, KeyCode.I, KeyCode.W)]
    [InlineData(InputAction.WalkToggle, KeyCode.T, KeyCode.CapsLock)]
    public void The_bridge_reads_the_rebound_key_and_no_longer_the_old_one(InputAction action, KeyCode key, KeyCode old)
    {
        // A rig for each key: a held key stays held in its rig.
        foreach (var (pressed, expected) in new[] { (old, 0), (key, 1) })
        {
            // The rebinding is made again in each pass, since each pass has its own rig. For Jump
            // rebound to K, the first pass holds Space and expects 0, the second holds K and
            // expects 1.
            using var rig = new BridgeRig(GameEnum.ControllerType.Keyboard);
            Assert.True(InputBindings.TryBindKey(action, key, BindingSlot.Key, out _));
            Assert.Equal(expected, Press(rig, pressed, action));
        }
    }

    /// <summary>Holds the key for a frame and runs the bridge; what the action did (a jump, a step forward, a toggle) as 1 or 0.</summary>
    private static int Press(BridgeRig rig, KeyCode key, InputAction action)
    {
        // Read before the frame because a toggle is judged by whether the value changed, not by
        // what it ends up as.
        bool walk = rig.Controller.WalkByDefault;
        rig.Hold(key);
        rig.Host.StepFrame();
        rig.Bridge.MoveInput();
        rig.Bridge.JumpInput();
        // Jumps is returned as the raw count, so two jumps from one press would give 2 and fail
        // the test. A step forward counts only when Z is exactly 1.
        return action switch
        {
            InputAction.Jump => rig.Controller.Jumps,
            InputAction.MoveForward => rig.Controller.MoveInput.Z == 1f ? 1 : 0,
            _ => rig.Controller.WalkByDefault != walk ? 1 : 0,
        };
    }

    [Fact]
    public void In_the_captured_mode_the_cursor_is_captured_only_while_play_has_the_screen()
    {
        // The script moves the pointer to x 700 at 0.5 s and to x 750 at 1.1 s. The part of the
        // test that measures turning depends on those two times.
        using var rig = new BridgeRig(GameEnum.ControllerType.Keyboard, script: "0.5 mouse_move 700 400\n1.1 mouse_move 750 400");
        var popup = new Popups.PopupRig(PopupTweenType.Static, backdrop: false).Popup;
        rig.Host.StepFrame();
        Assert.False(Input.CursorLocked); // hold-to-look, the default

        GameSettings.MouseMode = GameSettings.MouseLook.Captured;
        rig.Host.StepFrame();
        Assert.True(Input.CursorLocked);
        Assert.False(rig.Bridge.MouseLookWhileButtonHeld);

        // An open popup takes the screen from play, and hiding it gives it back. The lock is read
        // after a frame in both directions, as it is for the pause below.
        popup.Show();
        rig.Host.StepFrame();
        Assert.False(Input.CursorLocked);
        popup.Hide();
        rig.Host.StepFrame();
        Assert.True(Input.CursorLocked);

        GamePause.IsPaused = true;
        rig.Host.StepFrame();
        Assert.False(Input.CursorLocked);
        GamePause.IsPaused = false;
        rig.Host.StepFrame();
        Assert.True(Input.CursorLocked);

        // Captured, the mouse turns the camera with no button held.
        // (50 px right: "Mouse X" 5.)
        Assert.True(rig.Host.StepUntil(() => Time.UnscaledNowPrecise > 0.8, 2));
        rig.Bridge.CameraInput(); // takes what the first move made
        // Dropped so that the sum below holds the second move alone; the size of the first depends
        // on where the pointer started.
        rig.OrbitCamera!.Rotations.Clear();
        // Runs past the move at 1.1 s. The bridge is called after each frame, and the turns are
        // summed, so it does not matter which frame carries the movement.
        while (Time.UnscaledNowPrecise < 1.3)
        {
            rig.Host.StepFrame();
            rig.Bridge.CameraInput();
        }
        Assert.Equal(5f, rig.OrbitCamera.Rotations.Sum(r => r.X), 3);

        // A scene without a player frees it.
        Object.Destroy(rig.Bridge.GameObject);
        rig.Host.StepFrame();
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void The_camera_settings_apply_in_the_frame_they_change()
    {
        using var rig = new BridgeRig(GameEnum.ControllerType.Keyboard);
        var cam = rig.OrbitCamera!;
        // Taken before any setting changes, because the sprint view must keep its distance from
        // the normal one. If the two were 60 and 70, a field of view of 80 would have to give 90
        // in sprint.
        float sprintWidening = cam.SprintFieldOfView - cam.FieldOfView;

        GameSettings.Sensitivity = 2f;
        GameSettings.InvertY = true;
        GameSettings.FieldOfView = 80f;
        GameSettings.CameraDistance = 7f;
        GameSettings.SprintToggle = true;

        // No frame is stepped between the settings and these checks, so a setting applied only on
        // the next update would fail here.
        Assert.Equal(2f, cam.TurnScale);
        Assert.True(rig.Bridge.InvertCameraInputVertical);
        Assert.False(rig.Bridge.InvertCameraInputHorizontal);
        Assert.Equal(80f, cam.FieldOfView);
        Assert.Equal(80f + sprintWidening, cam.SprintFieldOfView, 3);
        Assert.Equal(7f, cam.Distance);
        Assert.True(rig.Controller.SprintToggles);

        GameSettings.ResetToDefaults();
        Assert.Equal(1f, cam.TurnScale);
        Assert.Equal(GameSettings.DefaultCameraDistance, cam.Distance);
        Assert.False(rig.Controller.SprintToggles);
    }

    [Fact]
    public void A_hint_names_the_keys_or_buttons_of_the_device_used_last()
    {
        bool pad = false, key = false;
        using var host = new HeadlessHost();
        // The callback reads the two locals on each frame, so flipping one below takes effect at
        // the next StepFrame.
        host.BeforeFrame = s =>
        {
            s.SetGamepadButton(GamepadButton.RightFaceDown, pad);
            s.ScriptKey(KeyCode.Q, key);
        };
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = UiKit.Label(canvas.Transform, "Hint", "", 30, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White);
        TutorialPrompts.Jump(GameEnum.ControllerType.Keyboard).Attach(label);
        host.StepFrame();
        Assert.Equal("Press Space to jump", label.Content);

        // This button is not the one bound to Jump. It only makes the gamepad the last device
        // used, and the hint still names the bound button, X.
        pad = true;
        host.StepFrame();
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        Assert.Equal("Press X to jump", label.Content);

        // Neither the device nor the hint is touched here, so the label has to pick up the new
        // binding by itself on the next frame.
        Assert.True(InputBindings.TryBindPad(InputAction.Jump, GamepadButton.LeftTrigger1, out _));
        host.StepFrame();
        Assert.Equal("Press LB to jump", label.Content);

        pad = false;
        // The pad is let go in the same frame as Q goes down, so the keyboard alone is active when
        // the last device is decided.
        key = true;
        host.StepFrame();
        Assert.Equal(InputDevice.Keyboard, Input.LastDevice);
        Assert.Equal("Press Space to jump", label.Content);

        // A phone's hint is the touch wording whatever device was used.
        var phone = UiKit.Label(canvas.Transform, "Phone", "", 30, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White);
        TutorialPrompts.Jump(GameEnum.ControllerType.Mobile).Attach(phone);
        host.StepFrame();
        Assert.Equal("Tap to jump", phone.Content);
    }
}
