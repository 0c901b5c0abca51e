using Torvane.Packages.CharacterController;

namespace Torvane.Packages.Tests.Character;

public sealed class CameraTests
{
    private static readonly Vector3 WallCenter = new(0, 2, -2.5f), WallSize = new(12, 4, 1);

    /// <summary>The character stands 2 m in front of a wall (the wall behind it along −z) under a low roof to one side.</summary>
    private static CharacterRig BesideAWall()
    {
        var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () =>
        {
            CharacterRig.Floor(sizeX: 200, sizeZ: 200);
            CharacterRig.Box(WallCenter, WallSize, "Wall");
            CharacterRig.Box(new Vector3(4, 3.2f, 2), new Vector3(4, 0.4f, 6), "Roof");
        });
        Assert.True(rig.Settle());
        return rig;
    }

    private static bool Inside(Vector3 p, Vector3 center, Vector3 size, float margin)
    {
        var d = Vector3.Abs(p - center) - size / 2;
        return d.X < margin && d.Y < margin && d.Z < margin;
    }

    public static TheoryData<float, float> Views()
    {
        var data = new TheoryData<float, float>();
        foreach (float yaw in new[] { 0f, 20f, 45f, 90f, 135f, 160f, 180f, 200f, 270f, 315f, 340f })
            foreach (float pitch in new[] { -30f, 10f, 45f })
                data.Add(yaw, pitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_camera_is_never_inside_the_wall_or_the_roof(float yaw, float pitch)
    {
        using var rig = BesideAWall();
        rig.Camera.SnapBehind(0);
        // A turn to the right lowers the yaw: ask for a left turn of `yaw` degrees.
        rig.Camera.RotateCamera(-yaw / rig.Camera.SensitivityX, (rig.Camera.TargetPitch - pitch) / rig.Camera.SensitivityY);
        for (int i = 0; i < 40; i++)
        {
            rig.Host.StepFrame();
            var p = rig.Camera.Transform.Position;
            // The near plane (0.1 m) must stay clear of both boxes and of the floor.
            Assert.False(Inside(p, WallCenter, WallSize, 0.1f), $"yaw {yaw} pitch {pitch}: camera at {p} in the wall");
            Assert.False(Inside(p, new Vector3(4, 3.2f, 2), new Vector3(4, 0.4f, 6), 0.1f), $"camera at {p} in the roof");
            Assert.True(p.Y > 0.1f, $"camera at {p} under the floor");
        }
        Assert.InRange(MathX.Wrap180(rig.Camera.Yaw - yaw), -0.5f, 0.5f);
    }

    [Fact]
    public void Looking_from_behind_the_wall_pulls_the_camera_in_and_it_eases_out_again()
    {
        using var rig = BesideAWall();
        rig.Camera.SnapBehind(0); // looking along +z: the camera sits behind, towards the wall at z = −2
        rig.Host.StepSeconds(0.5);
        Assert.InRange(rig.Camera.CurrentDistance, 0.5f, 2.2f);
        Assert.True(rig.Camera.Transform.Position.Z > -2f);

        rig.Camera.RotateCamera(180f / rig.Camera.SensitivityX, 0);
        rig.Host.StepSeconds(1.5);
        Assert.InRange(rig.Camera.CurrentDistance, 4.9f, 5.01f);
    }

    [Fact]
    public void Pitch_and_zoom_stay_within_their_limits()
    {
        using var rig = BesideAWall();
        rig.Camera.RotateCamera(0, -1000);
        Assert.Equal(rig.Camera.MaxPitch, rig.Camera.TargetPitch);
        rig.Camera.RotateCamera(0, 1000);
        Assert.Equal(rig.Camera.MinPitch, rig.Camera.TargetPitch);
        rig.Camera.Zoom(100);
        Assert.Equal(2f, rig.Camera.WantedDistance);
        rig.Camera.Zoom(-100);
        Assert.Equal(9f, rig.Camera.WantedDistance);
        rig.Camera.Zoom(float.NaN);
        Assert.Equal(9f, rig.Camera.WantedDistance);
        // One wheel notch ("Mouse ScrollWheel" 0.1) is a metre.
        rig.Camera.Zoom(0.1f);
        Assert.InRange(rig.Camera.WantedDistance, 7.99f, 8.01f);
    }

    [Fact]
    public void It_follows_1_6_metres_above_the_feet_at_5_metres_and_looks_at_the_character()
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        rig.Settle();
        rig.Host.StepSeconds(0.5);
        var pivot = rig.Controller.Transform.Position + new Vector3(0, 1.6f, 0);
        var cam = rig.Camera.Transform;
        Assert.InRange(Vector3.Distance(cam.Position, pivot), 4.95f, 5.05f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(pivot - cam.Position)) > 0.999f);
    }

    [Fact]
    public void The_mouse_turns_the_camera_through_the_package_keyboard_input()
    {
        // Both moves land on frames without a physics step (60 frames against 50 steps a second: frames 12 and 18).
        using var host = new HeadlessHost(new HostOptions { InputScript = InputScript.Parse("0.21 mouse_move 100 100\n0.31 mouse_move 300 100\n") });
        CharacterRig.Floor();
        var player = new GameObject("Player");
        player.AddComponent<ThirdPersonController>();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<ThirdPersonCamera>();
        host.StepSeconds(1);
        Assert.IsType<CharacterKeyboardInput>(player.GetComponent<ThirdPersonController>()!.InputStage);
        Assert.Same(player.Transform, orbit.Target);
        // 300 pixels right in all (from the corner, then 200 more) at 0.1 units a pixel and 3 degrees a unit; none is
        // lost on frames without a physics step, when the controller does not ask for camera input. To the right of
        // +z is −x: the yaw goes to −90.
        Assert.InRange(orbit.TargetYaw, -90.1f, -89.9f);
    }
}
