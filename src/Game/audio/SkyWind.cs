using Ovrin;

/// <summary>
/// The wind of the climb: a loop for each sky band (a soft breeze by day, a colder, gustier wind at night, the thin
/// hiss of space), eased into one another as the sky changes, over about as long as the fog takes. It listens to the
/// sky the scene shows, so whatever switches the sky switches the wind. Quiet without a sound manager, its clips or
/// the sound switch.
/// </summary>
public sealed class SkyWind : Behaviour
{
    /// <summary>Seconds for the wind of one band to give way to the next's (to 1/e of the way).</summary>
    public float EaseSeconds = 1.2f;
    /// <summary>Volume (0–1) of the wind of the band the climber is in.</summary>
    public float Volume = 1f;

    private static readonly string[] BedNames = [GameWorldSounds.WindDay, GameWorldSounds.WindNight, GameWorldSounds.WindSpace];
    private readonly AudioSource?[] _beds = new AudioSource?[3];
    private readonly float[] _levels = new float[3];
    private SkyManager? _skies;
    private bool _ready;

    /// <summary>The band whose wind is heard for the sky the scene shows (day when it shows none of the three).</summary>
    public GameEnum.SkyType Band
    {
        get
        {
            var sky = GameObject.Scene?.RenderSettings.Sky;
            if (_skies != null && sky != null)
            {
                if (ReferenceEquals(sky, _skies.SkyNight)) return GameEnum.SkyType.Night;
                if (ReferenceEquals(sky, _skies.SkySpace)) return GameEnum.SkyType.Space;
            }
            return GameEnum.SkyType.Day;
        }
    }

    /// <summary>The volume (0–1) the wind of <paramref name="band"/> plays at now.</summary>
    public float Level(GameEnum.SkyType band) => _levels[(int)band];

    protected override void Start() => _skies = Object.FindFirstObjectByType<SkyManager>();

    protected override void OnDisable()
    {
        foreach (var bed in _beds) bed?.Stop();
    }

    protected override void Update()
    {
        var manager = SoundManager.Instance;
        if (!_ready)
        {
            if (manager == null) return;
            var names = BedNames;
            for (int i = 0; i < names.Length; i++)
            {
                var clip = manager.GetAudioClipByName(names[i]);
                if (clip == null) return;
                var holder = new GameObject(names[i], (Scene?)null);
                holder.Transform.SetParent(Transform, false);
                var source = holder.AddComponent<AudioSource>();
                source.Clip = clip;
                source.Loop = true;
                source.Channel = AudioChannel.Effects;
                _beds[i] = source;
            }
            _ready = true;
        }
        bool on = manager != null && manager.IsSoundOn;
        float volume = on ? Volume * manager!.volume : 0f;
        int band = (int)Band;
        float t = 1f - MathF.Exp(-Time.Delta / MathF.Max(0.01f, EaseSeconds));
        for (int i = 0; i < _beds.Length; i++)
        {
            var bed = _beds[i]!;
            float target = i == band ? volume : 0f;
            _levels[i] += (target - _levels[i]) * t;
            if (MathF.Abs(_levels[i] - target) < 1e-3f) _levels[i] = target;
            if (_levels[i] <= 1e-3f)
            {
                if (bed.IsPlaying) bed.Pause();
                continue;
            }
            bed.Volume = _levels[i];
            if (!bed.IsPlaying) bed.UnPause();
        }
    }
}
