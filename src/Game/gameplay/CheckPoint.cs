using Ovrin;
using Torvane.Packages.Pooling;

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

    /// <summary>Seconds (game time) the pooled burst stays out before it goes back to its pool.</summary>
    public const float EffectSeconds = 2f;

    /// <summary>
    /// The first entry of a collider tagged "Player" records the climb: hides the hide list, makes the point the
    /// current checkpoint, bursts the effect, shows the banner, disarms the volume, plays the cue, reports and saves
    /// the id with the run's time, and asks for an interstitial last. Every later entry in this scene does nothing.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        if (_isCheckPoint) return;
        MarkReached();

        for (int i = 0; i < HideList.Count; i++)
            if (HideList[i] != null) HideList[i].SetActive(false);

        var timer = UI_Timer.Instance;
        float runSeconds = timer.TotalTime;
        P_Controller.Instance.SetCheckPoint(Point!, runSeconds, timer.IsAssisted); // a missing point is reported there; the rest still runs
        RunSplits.Record(Id, timer.PreciseSeconds); // before the banner, which shows it
        SpawnEffect();
        UI_CheckPoint.Instance.Show(Id);
        if (Box != null) Box.Enabled = false;
        SoundUtils.CheckPoint();
        GameAnalytic.CheckPoint(Id);
        RunRecord.SaveCheckPoint(Id, runSeconds, timer.IsAssisted);
        AdsManager.Instance.ShowInter();
    }

    // The burst is decoration: a scene without the effects pool (or without its template) must not cost the player the save that follows.
    private void SpawnEffect()
    {
        if (Point is null || !Point) return;
        try
        {
            var effect = PoolUtils.Spawn(GamePools.CheckPointTemplate, Point.Position, Quaternion.Identity);
            PoolUtils.Despawn(effect, EffectSeconds);
        }
        catch (Exception e) when (e is PoolNotFoundException or ArgumentException)
        {
            Log.Error($"{Name}/CheckPoint {Id}: no checkpoint burst ({e.Message})");
        }
    }

    /// <summary>
    /// The marker with this id among those on active objects of the loaded scenes, or null. Ids are unique within a
    /// scene; when two markers share one, the first is used and the duplicate is reported.
    /// </summary>
    public static CheckPoint? FindActive(int id)
    {
        CheckPoint? found = null;
        foreach (var marker in Object.FindObjectsByType<CheckPoint>())
        {
            if (marker.Id != id) continue;
            if (found == null) { found = marker; continue; }
            Log.Error($"checkpoints '{found.Name}' and '{marker.Name}' both have id {id}; '{found.Name}' is used");
        }
        return found;
    }

    /// <summary>
    /// Makes this marker's point the player anchor's current checkpoint, with the run time stored with the saved
    /// checkpoint, and nothing else: the player stays put and the marker stays armed. Used for the saved checkpoint at scene start.
    /// </summary>
    public void StartCheckPoint()
    {
        if (Point is null || !Point)
        {
            Log.Error($"{Name}/CheckPoint {Id}: no point object is set; the current checkpoint is unchanged");
            return;
        }
        // The run continued from here resumes the time its climb took, and is helped if that run was.
        P_Controller.Instance.SetCheckPoint(Point, RunRecord.TimeAtCheckPoint, RunRecord.IsAssisted);
    }
}
