/*
 * Loads the physics demo scene in a headless host and plays it by holding and releasing keys, then
 * checks the player, camera, trigger log and climb. Tests edit the _held set and call Release; the
 * BeforeFrame callback turns both sets into scripted key states on the next stepped frame. The
 * constructor registers the scene, loads it and waits half a second, so each test starts with the
 * player settled.
 */
using Torvane.Packages.CharacterController;

namespace Torvane.Game.Tests.Character;

/// <summary>The physics demo scene played headless with keys, as the window plays it.</summary>
public sealed class PhysicsDemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();
    private readonly HashSet<KeyCode> _held = new(), _released = new();

    public PhysicsDemoSceneTests()
    {
        LaunchOptions.ControllerType = GameEnum.ControllerType.Keyboard;
        _host = new HeadlessHost();
        // Held keys are sent down again on each frame, while a released key is sent up once and
        // then forgotten.
        _host.BeforeFrame = s =>
        {
            foreach (var k in _held) s.ScriptKey(k, true);
            foreach (var k in _released) s.ScriptKey(k, false);
            _released.Clear();
        };
        SceneManager.Register(PhysicsDemoScene.Name, PhysicsDemoScene.Build);
        Assert.True(_host.LoadFirstScene(PhysicsDemoScene.Name));
        _host.StepSeconds(0.5);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Does nothing for a key that is not held. The key-up goes out only with the next frame, so a
    /// step has to follow.
    /// </summary>
    private void Release(KeyCode key) { if (_held.Remove(key)) _released.Add(key); }

    private ThirdPersonController Player => Object.FindFirstObjectByType<ThirdPersonController>()!;

    [Fact]
    public void The_player_stands_at_the_start_driven_by_the_game_input_bridge_and_followed_by_the_camera()
    {
        Assert.Empty(_log.Errors);
        var player = Player;
        Assert.Equal("Player", player.Tag);
        Assert.IsType<CharacterInputBridge>(player.InputStage);
        Assert.True(player.IsGrounded);
        Assert.InRange(player.Body.Position.Y, -0.02f, 0.01f);
        var camera = Camera.Main!;
        Assert.Same(player.Transform, camera.GetComponent<ThirdPersonCamera>()!.Target);
        Assert.Same(camera.Transform, P_Camera.Instance.Camera);
        // The distance is measured to a point 1.6 m above the player's feet, and should be about 5
        // m.
        Assert.InRange(Vector3.Distance(camera.Transform.Position, player.Transform.Position + new Vector3(0, 1.6f, 0)), 4.9f, 5.1f);
    }

    [Fact]
    public void Walking_through_the_trigger_zone_logs_the_player_entering_and_leaving_once()
    {
        // Back and to the left of the start: the zone is at (5, −4).
        _held.Add(KeyCode.S);
        _held.Add(KeyCode.A);
        _host.StepSeconds(2.5);
        Release(KeyCode.S);
        Release(KeyCode.A);
        _host.StepSeconds(0.5);
        // An exact count also catches a message repeated on each frame spent inside the zone.
        Assert.Equal(1, _log.Count("physics-demo: trigger enter Player"));
        Assert.Equal(1, _log.Count("physics-demo: trigger exit Player"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_stairs_and_the_gap_are_climbed_with_jumps()
    {
        // Running forward, jumping when a step's face (or the gap's edge) is about a metre ahead.
        float[] edges = { 4.5f, 7.5f, 10.5f, 13.5f, 16.5f };
        _held.Add(KeyCode.W);
        bool arrived = _host.StepUntil(() =>
        {
            var p = Player;
            if (p.IsGrounded && p.Ground?.Name == "Gap Landing") return true;
            float z = p.Body.Position.Z;
            // Picks the nearest edge still ahead, which relies on the array being in ascending
            // order. At z = 3.5 the next is 4.5, 1.0 m away, so a jump is due; past 16.5 the
            // fallback value rules out further jumps.
            float next = edges.FirstOrDefault(e => e > z, float.MaxValue);
            if (p.IsGrounded && next - z < 1.1f && !_held.Contains(KeyCode.Space)) _held.Add(KeyCode.Space);
            else if (_held.Contains(KeyCode.Space)) Release(KeyCode.Space);
            return false;
        }, 10);
        Release(KeyCode.W);
        Release(KeyCode.Space);
        Assert.True(arrived, $"stuck at {Player.Body.Position} on {Player.Ground?.Name} after {Player.JumpCount} jumps");
        _host.StepSeconds(0.5);
        Assert.Equal("Gap Landing", Player.Ground?.Name);
        Assert.InRange(Player.Body.Position.Y, PhysicsDemoScene.UpperLevel - 0.02f, PhysicsDemoScene.UpperLevel + 0.02f);
        // There are five edges, so at most one jump for each is allowed, and as few as three are
        // accepted.
        Assert.InRange(Player.JumpCount, 3, 5);
    }
}
