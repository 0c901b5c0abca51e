using Torvane.Packages.TouchControls;

namespace Torvane.Game.Tests.Gameplay;

/// <summary>
/// A character with the player anchor, a recording controller and the input bridge, an orbit camera that records,
/// and (unless asked otherwise) a main camera. Keys are held through the host's per-frame hook; mouse movement and
/// the wheel come from an input script, the only feed that the engine turns into mouse deltas.
/// </summary>
internal sealed class BridgeRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly P_Controller Anchor;
    public readonly RecordingController Controller;
    public readonly CharacterInputBridge Bridge;
    public readonly RecordingCamera? OrbitCamera;
    private readonly HashSet<KeyCode> _held = new();

    public BridgeRig(GameEnum.ControllerType type, bool mainCamera = true, bool orbitCamera = true, string? script = null)
    {
        Host = new HeadlessHost(new HostOptions { InputScript = script == null ? null : InputScript.Parse(script) });
        Host.BeforeFrame = s => { foreach (var k in _held) s.ScriptKey(k, true); };

        var player = new GameObject("Player") { Tag = Tags.Player };
        Anchor = player.AddComponent<P_Controller>();
        Anchor.ControllerType = type;
        Controller = player.AddComponent<RecordingController>();
        Controller.InputStage = new IdleInputStage();
        Bridge = player.AddComponent<CharacterInputBridge>();

        var cameraGo = new GameObject("Camera");
        if (mainCamera)
        {
            cameraGo.Tag = "MainCamera";
            cameraGo.AddComponent<Camera>();
        }
        if (orbitCamera) OrbitCamera = cameraGo.AddComponent<RecordingCamera>();
        Host.StepFrame(); // Start: the bridge finds the cameras
    }

    public static TouchDevice Touch => TouchInput.ActiveDevice;

    /// <summary>Holds a key from the next frame on; it reads as pressed (went down) in that frame only.</summary>
    public void Hold(KeyCode key) => _held.Add(key);

    public void Dispose() => Host.Dispose();
}
