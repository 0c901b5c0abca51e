using Torvane.Game.Tests.Props;
using Torvane.Packages.CharacterController;

namespace Torvane.Game.Tests.Character;

/// <summary>
/// After any return of the player (to the start, to the current checkpoint, from a death area, or by the recording
/// tool's J, which uses the marker's own transform) the character faces the place's facing and the orbit camera sits straight behind it at its resting
/// pitch and distance, however the player had turned, pitched and zoomed it before.
/// </summary>
public sealed class ReturnViewTests : IDisposable
{
    /// <summary>The facing of the checkpoint's return point, degrees: one of the course's, not a right angle.</summary>
    private const float PointYaw = 102.7f;

    private readonly HeadlessHost _host = new();
    private readonly HeldKeys _keys;
    private readonly ThirdPersonController _controller;
    private readonly ScriptedInput _input;
    private readonly ThirdPersonCamera _camera;
    private readonly P_Controller _anchor;
    private readonly CheckPoint _marker;

    public ReturnViewTests()
    {
        _keys = new HeldKeys(_host);
        LaunchOptions.Trailer = true; // the recording tool's keys work only in a trailer recording
        CharacterRig.Floor(sizeX: 200, sizeZ: 200);
        // A checkpoint as the course builds it: the volume square to the world, its return point turned up the course.
        var marker = new GameObject("CheckPoint 1");
        marker.Transform.Position = new Vector3(20, 0.02f, 20);
        _marker = marker.AddComponent<CheckPoint>();
        _marker.Id = 1;
        var point = new GameObject("Point");
        point.Transform.SetParent(marker.Transform, false);
        point.Transform.Position = new Vector3(19, 0.02f, 19.5f);
        point.Transform.Rotation = MathX.Yaw(PointYaw);
        _marker.Point = point.Transform;

        var player = new GameObject("Player") { Tag = Tags.Player };
        player.Transform.Position = new Vector3(0, 0.02f, 0);
        _anchor = player.AddComponent<P_Controller>();
        _controller = player.AddComponent<ThirdPersonController>();
        _input = new ScriptedInput(_controller);
        _controller.InputStage = _input;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        _camera = cam.AddComponent<ThirdPersonCamera>();
        _camera.Target = player.Transform;
        new GameObject("Marketing").AddComponent<UI_Marketing>();
        _host.StepFrame();
        Assert.True(_host.StepUntil(() => _controller.IsGrounded && _controller.Velocity.Length() < 0.05f, 3));
    }

    public void Dispose()
    {
        LaunchOptions.Trailer = false;
        _host.Dispose();
    }

    [Theory]
    [InlineData("start", false)]
    [InlineData("start", true)]
    [InlineData("checkpoint", false)]
    [InlineData("checkpoint", true)]
    [InlineData("J", false)]
    [InlineData("J", true)]
    [InlineData("death area", false)] // from inside the physics step, before the frame's input turns the character
    [InlineData("death area", true)]
    public void After_a_return_the_camera_is_behind_the_character_at_its_facing_and_resting_pitch_and_distance(string how, bool moving)
    {
        // Walk off somewhere, look down steeply from the side, zoom out.
        _input.Move = new Vector3(1, 0, 1);
        _host.StepSeconds(1);
        _camera.RotateCamera(40f / _camera.SensitivityX, -50f / _camera.SensitivityY);
        _camera.Zoom(-0.3f);
        _host.StepSeconds(0.5);
        Assert.True(_camera.Pitch > 50f);
        if (!moving) _input.Move = Vector3.Zero;
        // Forward held through the return when moving: the character must not be turned away from the facing it is given.
        else _input.Move = new Vector3(0, 0, 1);

        float expectedYaw;
        Vector3 expectedAt;
        switch (how)
        {
            case "start":
                _anchor.GotoStartCheckPoint();
                expectedYaw = P_Controller.StartYaw;
                expectedAt = _anchor.StartCheckPoint;
                break;
            case "checkpoint":
                _marker.StartCheckPoint();
                _anchor.GotoCurrentCheckPoint();
                expectedYaw = PointYaw;
                expectedAt = _marker.Point!.Position;
                break;
            case "death area":
            {
                var area = new GameObject("Death Area");
                area.Transform.Position = _controller.Body.Position + new Vector3(0, 0.9f, 0);
                var box = area.AddComponent<BoxCollider>();
                box.Size = new Vector3(3, 3, 3);
                box.IsTrigger = true;
                area.AddComponent<AreaDeath>();
                expectedYaw = P_Controller.StartYaw;
                expectedAt = _anchor.StartCheckPoint;
                _host.StepFrame();
                Assert.True(_anchor.IsFalling);
                Assert.True(_host.StepUntil(() => !_anchor.IsFalling, 5)); // the fade out, the return, the fade in
                break;
            }
            default:
                _keys.Hold(KeyCode.J);
                _host.StepFrame();
                _keys.Release(KeyCode.J);
                // The tool puts the player on the marker itself, facing as the marker faces (square to the world here).
                expectedYaw = MathX.Wrap180(_marker.Transform.EulerAngles.Y);
                expectedAt = _marker.Transform.Position;
                break;
        }
        _host.StepFrames(2);

        if (!moving) Assert.True(Vector3.Distance(expectedAt, _controller.Body.Position) < 0.05f, $"at {_controller.Body.Position}, not {expectedAt}");
        Assert.InRange(MathX.Wrap180(_controller.Yaw - expectedYaw), -0.5f, 0.5f);
        Assert.InRange(MathX.Wrap180(_camera.Yaw - expectedYaw), -0.5f, 0.5f);
        Assert.Equal(_camera.DefaultPitch, _camera.Pitch, 0.01f);
        Assert.Equal(_camera.Distance, _camera.WantedDistance, 0.01f);

        // Behind: from the camera the character is straight ahead along its facing, seen from above at the resting pitch.
        var facing = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(expectedYaw));
        var toPivot = _camera.Pivot - _camera.Transform.Position;
        var flat = Vector3.Normalize(new Vector3(toPivot.X, 0, toPivot.Z));
        Assert.True(Vector3.Dot(flat, facing) > 0.999f, $"camera looks along {flat}, the character faces {facing}");
        Assert.InRange(toPivot.Length(), _camera.Distance - 0.1f, _camera.Distance + 0.1f);
    }
}
