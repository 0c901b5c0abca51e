using Ovrin;

/// <summary>
/// A keyboard tool for recording trailers, live only when the game was started with --trailer
/// (<see cref="LaunchOptions.Trailer"/>); otherwise its keys do nothing. H shrinks the listed HUD parts to a hundredth
/// and back (they stay active), J puts the player on the next checkpoint of the scene in turn, at the marker's own
/// position and facing (not its return point's), without changing the saved checkpoint; a run moved along by J sets
/// no best time.
/// </summary>
public class UI_Marketing : MonoBase
{
    /// <summary>Local scale of the listed transforms while hidden.</summary>
    public const float HiddenScale = 0.01f;

    /// <summary>Transforms shrunk away by H and restored to scale 1 by the next H.</summary>
    public List<Transform> HideList = new();
    private bool _isHide;
    private int _index;
    private List<CheckPoint> _checkPoints = new();

    /// <summary>True while the listed transforms are shrunk.</summary>
    public bool IsHide => _isHide;

    /// <summary>First frame: the checkpoints J cycles through are every active one of the scene, in the engine's find order.</summary>
    protected override void Start()
    {
        _index = 0;
        _checkPoints = Object.FindObjectsByType<CheckPoint>().FindAll(c => c.Enabled);
    }

    /// <summary>True when the keys work: the game was started for trailer recording.</summary>
    public static bool IsEnabled => LaunchOptions.Trailer;

    /// <summary>Each frame, in a trailer recording only: H toggles the hiding, J jumps to the next checkpoint.</summary>
    protected override void Update()
    {
        if (!IsEnabled) return;
        if (Input.GetKeyDown(KeyCode.H)) ToggleHide();
        if (Input.GetKeyDown(KeyCode.J)) GotoNextCheckPoint();
    }

    private void ToggleHide()
    {
        var scale = _isHide ? Vector3.One : new Vector3(HiddenScale);
        foreach (var t in HideList) t.LocalScale = scale;
        _isHide = !_isHide;
    }

    private void GotoNextCheckPoint()
    {
        if (_checkPoints.Count == 0)
        {
            Log.Warning($"{Name}/UI_Marketing: the scene had no active checkpoint at start; J does nothing");
            return;
        }
        if (_index >= _checkPoints.Count) _index = 0;
        int at = _index;
        var checkPoint = _checkPoints[at];
        _index = (at + 1) % _checkPoints.Count;
        if (!checkPoint)
        {
            Log.Warning($"{Name}/UI_Marketing: entry {at} of the checkpoint list is gone; skipped");
            return;
        }
        // A run moved along the course is no climb from the ground: it sets no best time, and the checkpoints it
        // reaches next are saved as helped, so a continued run cannot bring the shortcut back.
        UI_Timer.Instance.MarkAssisted();
        var player = P_Controller.Instance;
        // The marker's own transform, not its return point: the player stands where the marker stands and faces
        // the way the marker faces.
        player.SetCheckPoint(checkPoint.Transform, UI_Timer.Instance.TotalTime, assisted: true);
        player.GotoCurrentCheckPoint();
    }
}
