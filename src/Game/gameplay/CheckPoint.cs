using Ovrin;

/// <summary>
/// The marker on a checkpoint volume of the course: its number, where the player is put back, and its one-shot
/// state. Armed when the scene loads; the first entry of the player fires it.
/// </summary>
public class CheckPoint : MonoBase
{
    /// <summary>The checkpoint's number along the course, 1 for the first; unique within a scene.</summary>
    public int Id;

    /// <summary>Where the player is put back (world position) and which way they face (world rotation).</summary>
    public Transform? Point;

    /// <summary>The checkpoint's trigger volume; disabled after the first entry.</summary>
    public BoxCollider? Box;

    /// <summary>Objects deactivated when the checkpoint is reached.</summary>
    public List<GameObject> HideList = new();

    private bool _isCheckPoint;

    /// <summary>True once the player has entered it in this scene; false while armed.</summary>
    public bool IsReached => _isCheckPoint;

    /// <summary>The first entry of the player: from now on the marker no longer fires in this scene.</summary>
    internal void MarkReached() => _isCheckPoint = true;

    /// <summary>Makes this marker's point the player anchor's current checkpoint, and nothing else: the player stays put and the marker stays armed.</summary>
    public void StartCheckPoint()
    {
        if (Point is null || !Point)
        {
            Log.Error($"{Name}/CheckPoint {Id}: no point object is set; the current checkpoint is unchanged");
            return;
        }
        P_Controller.Instance.SetCheckPoint(Point);
    }
}
