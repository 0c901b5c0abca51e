using Ovrin;

/// <summary>
/// Records this run's path while the run timer runs (<see cref="GhostPath.Rate"/> samples a second of run time, each
/// interpolated between the frames around its time) and replays the best run's path beside it as a see-through
/// figure: at run time t the figure stands where the best run stood at t. The figure is hidden while the timer does
/// not run, past the end of the best run's path, and while <see cref="GameSettings.GhostEnabled"/> is off; it has no
/// collider. Sits on an object of the game scene that stays active.
/// </summary>
public class GhostRunner : MonoBase
{
    /// <summary>A jump of the run time longer than this (seconds) between two frames is not played time: a continued
    /// run resumed the time of its saved checkpoint, and the recording no longer holds the whole climb.</summary>
    public const double MaxGapSeconds = 2.0;

    /// <summary>The runner of the loaded game scene, or null.</summary>
    public static GhostRunner? Active { get => S.Value.Active; private set => S.Value.Active = value; }

    /// <summary>This world's runner; a new world starts without one.</summary>
    private sealed class State
    {
        public GhostRunner? Active;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The shown figure (a child object, switched on and off); may be left empty for a runner that only records.</summary>
    public GameObject? Figure;

    /// <summary>The best run's path being replayed (read from the store at the first frame), or null.</summary>
    public GhostPath? Best { get; private set; }

    /// <summary>This run's path so far.</summary>
    // Room for the longest path kept (30 minutes, 576 KB) taken when the scene is built, so no frame of play grows the
    // list: a growth ten minutes into a run would allocate a large block in the middle of play.
    public GhostPath Recording { get; } = new(GhostPath.MaxSamples);

    /// <summary>
    /// True once the recording stopped being the whole climb: it did not start at run time 0 (the run was continued
    /// from a checkpoint reached in an earlier launch) or the run time jumped. Such a recording never becomes the ghost.
    /// </summary>
    public bool IsBroken { get; private set; }

    private P_Controller? _player;
    private UI_Timer? _timer;
    private bool _loaded, _recording;
    private double _lastT;
    private GhostSample _last;

    protected override void OnEnable()
    {
        base.OnEnable();
        Active = this;
    }

    protected override void OnDisable()
    {
        if (Active == this) Active = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (Active == this) Active = null;
    }

    private UI_Timer? Timer => _timer != null && _timer ? _timer : _timer = Object.FindFirstObjectByType<UI_Timer>();

    /// <summary>After the character moved: a sample for every twentieth of a second of run time passed, then the figure.</summary>
    protected override void LateUpdate()
    {
        if (!_loaded)
        {
            _loaded = true;
            Best = BestGhost.Load();
        }
        if (_player == null || !_player) _player = Object.FindFirstObjectByType<P_Controller>();
        var timer = Timer;
        bool running = timer != null && timer.IsRunning;
        double t = running ? timer!.PreciseSeconds : 0;
        if (running && _player != null) Record(t, new GhostSample(_player.Transform.Position, MathX.YawOf(_player.Transform.Forward)));
        Show(running ? Best?.At(t) : null);
    }

    /// <summary>Takes the climber's place <paramref name="now"/> at <paramref name="t"/> seconds of run time.</summary>
    public void Record(double t, GhostSample now)
    {
        if (IsBroken || Recording.IsFull || !double.IsFinite(t)) return;
        if (!_recording)
        {
            _recording = true;
            // A continued run's timer starts at its saved checkpoint's time: the part before was not recorded here.
            if (t > MaxGapSeconds) { IsBroken = true; return; }
            while (Recording.Count / (double)GhostPath.Rate <= t && !Recording.IsFull) Recording.Add(now);
        }
        else
        {
            if (t - _lastT > MaxGapSeconds) { IsBroken = true; return; }
            if (t < _lastT) return;
            double span = t - _lastT;
            while (Recording.Count / (double)GhostPath.Rate <= t && !Recording.IsFull)
            {
                double at = Recording.Count / (double)GhostPath.Rate;
                float k = span > 1e-9 ? (float)Math.Clamp((at - _lastT) / span, 0, 1) : 1f;
                Recording.Add(new GhostSample(Vector3.Lerp(_last.Position, now.Position, k), GhostPath.LerpYaw(_last.Yaw, now.Yaw, k)));
            }
        }
        _lastT = t;
        _last = now;
    }

    /// <summary>This run's path when it holds the whole climb from run time 0 and no recording tool helped the run; otherwise null.</summary>
    public GhostPath? TakeCompleteRecording()
    {
        if (IsBroken || !_recording || Recording.Count < 2) return null;
        if (Timer is { IsAssisted: true }) return null;
        return Recording;
    }

    private void Show(GhostSample? at)
    {
        if (Figure == null) return;
        bool visible = at != null && GameSettings.GhostEnabled;
        if (visible)
        {
            Figure.Transform.Position = at!.Value.Position;
            Figure.Transform.Rotation = MathX.Yaw(at.Value.Yaw);
        }
        if (Figure.ActiveSelf != visible) Figure.SetActive(visible);
    }

    /// <summary>The ghost's colour: a pale blue the climber's orange never is, mostly see-through.</summary>
    public static readonly Color GhostColor = new(0.5f, 0.82f, 1f, 0.5f);

    /// <summary>Builds the runner with its figure: a capsule the climber's size with a visor in front, see-through and lightly glowing, no collider.</summary>
    public static GhostRunner Create()
    {
        var root = new GameObject("Ghost");
        var runner = root.AddComponent<GhostRunner>();
        var figure = new GameObject("Ghost Figure");
        figure.Transform.SetParent(root.Transform, worldPositionStays: false);
        var body = SceneKit.Shape("Ghost Body", Mesh.Capsule(0.38f, 1.8f), new Vector3(0, 0.9f, 0), Vector3.One, GhostColor, isStatic: false, parent: figure.Transform);
        body.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.22f, 0.38f, 0.55f);
        var visor = SceneKit.Shape("Ghost Visor", Mesh.Box, new Vector3(0, 1.48f, 0.3f), new Vector3(0.5f, 0.17f, 0.18f), new Color(0.85f, 0.95f, 1f, 0.55f), isStatic: false, parent: figure.Transform);
        visor.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.3f, 0.4f, 0.5f);
        figure.SetActive(false);
        runner.Figure = figure;
        return runner;
    }
}
