/// <summary>What the scene builder needs to know about a course once its world objects exist.</summary>
public sealed class CourseWorld
{
    /// <summary>Where the player stands when a run begins (world metres, feet on the start platform).</summary>
    public Vector3 StartPosition;

    /// <summary>Which way the player faces at the start (world yaw, degrees about +y).</summary>
    public float StartYaw;

    /// <summary>Height of the finish line (world metres): the top of the climb.</summary>
    public float TopHeight;

    /// <summary>The checkpoint markers of the course, in id order.</summary>
    public List<CheckPoint> CheckPoints = new();

    /// <summary>The doors of the course, so the scene can give them a prompt text.</summary>
    public List<Door> Doors = new();

    /// <summary>The object that parents everything the course built.</summary>
    public GameObject Root = null!;
}
