using Ovrin;
using Torvane.Packages.CharacterController;
using static SceneKit.Palette;

/// <summary>The climber as every playable scene builds it: the player anchor, the character controller with the game's input bridge, and its body.</summary>
public static class PlayerKit
{
    /// <summary>
    /// The player, tagged "Player", standing at <paramref name="position"/> (world metres, at its feet) facing
    /// <paramref name="yaw"/> (degrees about +y), followed by the orbit camera on <paramref name="cameraObject"/>.
    /// </summary>
    public static GameObject Player(GameObject cameraObject, Vector3 position, float yaw = 0f)
    {
        var player = new GameObject("Player") { Tag = Tags.Player };
        player.Transform.Position = position;
        player.Transform.Rotation = MathX.Yaw(yaw);
        player.AddComponent<P_Controller>().ControllerType = LaunchOptions.ControllerType;
        player.AddComponent<P_Jump>();
        var controller = player.AddComponent<ThirdPersonController>();
        var bridge = player.AddComponent<CharacterInputBridge>();
        bridge.Controller = controller;
        var orbit = cameraObject.GetComponent<ThirdPersonCamera>()!;
        orbit.Target = player.Transform;
        bridge.TpCamera = orbit;
        bridge.CameraMain = cameraObject.GetComponent<Camera>();
        controller.InputStage = bridge;
        player.AddComponent<PlayerSounds>().Controller = controller;

        // A capsule the size of the collider, a visor at eye height in front and a pack behind, so the facing
        // shows from any side.
        SceneKit.Shape("Body", Mesh.Capsule(0.38f, 1.8f), new Vector3(0, 0.9f, 0), Vector3.One, Tangerine, isStatic: false, parent: player.Transform);
        SceneKit.Shape("Visor", Mesh.Box, new Vector3(0, 1.48f, 0.3f), new Vector3(0.5f, 0.17f, 0.18f), Color.FromHex("#1B2A49"), isStatic: false, parent: player.Transform)
            .GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.05f, 0.15f, 0.3f);
        SceneKit.Shape("Nose", Mesh.Box, new Vector3(0, 1.2f, 0.36f), new Vector3(0.14f, 0.14f, 0.14f), Sun, isStatic: false, parent: player.Transform);
        SceneKit.Shape("Pack", Mesh.Box, new Vector3(0, 1.05f, -0.36f), new Vector3(0.42f, 0.55f, 0.2f), Azure, isStatic: false, parent: player.Transform);
        return player;
    }
}
