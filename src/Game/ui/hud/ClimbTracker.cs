using Ovrin;

/// <summary>
/// Follows the climb for the height meter and the stats: the feet's height above the start, the highest point reached
/// since the character was last put somewhere (its section is where a fall is counted), the best height (raised only
/// while no recording tool helped the run) and the run timer's seconds climbed. A scene that starts a run from the
/// ground (no saved run to continue) drops the splits of the run before. Sits on an object of the game canvas that
/// stays active.
/// </summary>
public class ClimbTracker : MonoBase
{
    /// <summary>The tracker of the loaded game scene, or null.</summary>
    public static ClimbTracker? Active { get => S.Value.Active; private set => S.Value.Active = value; }

    /// <summary>This world's tracker; a new world starts without one.</summary>
    private sealed class State
    {
        public ClimbTracker? Active;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The tower being climbed; read from the scene at the first frame when not set.</summary>
    public TowerProfile? Profile { get; set; }

    private P_Controller? _player;
    private float _peakY = float.NegativeInfinity;
    private int _lastTimerSeconds = -1;

    /// <summary>The feet's height above the start, whole metres (0 before the player is found).</summary>
    public int Metres { get; private set; }

    /// <summary>The feet's world height, metres.</summary>
    public float FeetY { get; private set; }

    /// <summary>The highest world height of the feet since the last return, metres.</summary>
    public float PeakY => _peakY;

    /// <summary>The section of the course (see <see cref="TowerProfile"/>) the feet have reached since the last return.</summary>
    public int Section => Profile != null && float.IsFinite(_peakY) ? Profile.Section(_peakY) : 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        Active = this;
    }

    protected override void OnDisable()
    {
        FlushSeconds();
        if (Active == this) Active = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_player != null) _player.Placed -= OnPlaced;
        if (Active == this) Active = null;
    }

    protected override void Start()
    {
        if (RunRecord.ContinueCheckPointId == 0) RunSplits.BeginFromGround();
    }

    /// <summary>After the character moved: the height, the peak, the best height and the seconds climbed.</summary>
    protected override void LateUpdate()
    {
        if (_player == null || !_player)
        {
            _player = Object.FindFirstObjectByType<P_Controller>();
            if (_player == null) return;
            _player.Placed += OnPlaced;
        }
        Profile ??= TowerProfile.FromScene(_player);
        Track(_player.Transform.Position.Y);
        CountSeconds();
    }

    /// <summary>Takes the feet's world height <paramref name="y"/> for this frame.</summary>
    public void Track(float y)
    {
        if (!float.IsFinite(y) || Profile == null) return;
        FeetY = y;
        if (y > _peakY) _peakY = y;
        Metres = Profile.Metres(y);
        bool helped = Timer is { } timer && timer.IsAssisted;
        if (!helped) RunStats.RaiseBestHeight(Metres);
    }

    private void OnPlaced()
    {
        if (_player != null && _player) _peakY = _player.Transform.Position.Y;
        FlushSeconds();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) FlushSeconds();
    }

    private UI_Timer? _timer;
    private UI_Timer? Timer => _timer != null && _timer ? _timer : _timer = Object.FindFirstObjectByType<UI_Timer>();

    // The timer's seconds as they are counted. A jump to the current checkpoint's time is a return resuming a climb
    // counted before (perhaps in an earlier launch), not seconds climbed now.
    private void CountSeconds()
    {
        if (Timer is not { } timer) return;
        int now = timer.TotalTime;
        bool resumed = _player != null && now - _lastTimerSeconds > 2 && now == (int)_player.CurrentCheckPointTime;
        if (_lastTimerSeconds >= 0 && now > _lastTimerSeconds && !resumed)
            _unsavedSeconds += now - _lastTimerSeconds;
        _lastTimerSeconds = now;
        if (_unsavedSeconds >= SaveEverySeconds) FlushSeconds();
    }

    // Seconds climbed are stored in batches, not at every tick of the timer: one store write every so often, and
    // at every return, focus loss and when the scene goes. A kill loses at most this many seconds of the total.
    private const int SaveEverySeconds = 15;
    private int _unsavedSeconds;

    /// <summary>Seconds climbed counted but not yet stored (they are part of <see cref="RunStats.ClimbSeconds"/>).</summary>
    public int UnsavedSeconds => _unsavedSeconds;

    private void FlushSeconds()
    {
        if (_unsavedSeconds <= 0) return;
        RunStats.AddClimbSeconds(_unsavedSeconds);
        _unsavedSeconds = 0;
    }
}
