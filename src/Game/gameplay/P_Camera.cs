using Ovrin;

/// <summary>Tells others where the camera that views the player is.</summary>
public class P_Camera : SingletonGame<P_Camera>
{
    /// <summary>The transform of the camera that views the player; set on the scene object (none on a bare instance).</summary>
    public Transform? Camera;
}
