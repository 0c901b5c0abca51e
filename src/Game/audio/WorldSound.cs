using Ovrin;

/// <summary>
/// A looping sound of the world heard from where its object stands: full volume within <see cref="NearDistance"/>
/// metres of the main camera, falling with the distance beyond, silent past <see cref="FarDistance"/>. The clip is the
/// scene's sound manager's of that name; with no manager, no such clip or the sound switch off it stays quiet, and
/// out of earshot its source is paused so it costs the mixer nothing.
/// </summary>
public sealed class WorldSound : Behaviour
{
    /// <summary>The clip's name among the sound manager's sounds.</summary>
    public string ClipName = "";
    /// <summary>Volume (0–1) within <see cref="NearDistance"/>, before the sound manager's effect volume.</summary>
    public float Volume = 1f;
    /// <summary>Metres from the camera within which the sound is at full volume.</summary>
    public float NearDistance = 4f;
    /// <summary>Metres from the camera past which it is silent.</summary>
    public float FarDistance = 40f;
    /// <summary>Playback pitch (1 as made); an owner may change it each frame, as the car does with its speed.</summary>
    public float Pitch = 1f;

    private AudioSource? _source;

    /// <summary>The volume factor (0–1) at <paramref name="metres"/> from the listener: 1 up to near, then near/distance, eased to 0 over the last 40 % before far.</summary>
    public static float Falloff(float metres, float near, float far)
    {
        if (!(metres > near)) return 1f;
        if (metres >= far) return 0f;
        float fall = near / metres;
        float edge = Math.Clamp((far - metres) / (0.4f * (far - near)), 0f, 1f);
        return fall * edge * edge * (3f - 2f * edge);
    }

    /// <summary>Adds a world sound playing <paramref name="clipName"/> to <paramref name="owner"/> and returns it.</summary>
    public static WorldSound Attach(GameObject owner, string clipName, float volume = 1f, float near = 4f, float far = 40f)
    {
        var sound = owner.AddComponent<WorldSound>();
        sound.ClipName = clipName;
        sound.Volume = volume;
        sound.NearDistance = near;
        sound.FarDistance = far;
        return sound;
    }

    /// <summary>The volume (0–1, before the channel volumes) the sound plays at now; 0 while silent.</summary>
    public float Heard => _source != null && _source.IsPlaying ? _source.Volume : 0f;

    protected override void OnDisable()
    {
        if (_source != null) _source.Stop();
    }

    protected override void Update()
    {
        var manager = SoundManager.Instance;
        if (_source == null)
        {
            var clip = manager?.GetAudioClipByName(ClipName);
            if (clip == null) return;
            _source = GameObject.AddComponent<AudioSource>();
            _source.Clip = clip;
            _source.Loop = true;
            _source.Channel = AudioChannel.Effects;
        }
        float gain = manager != null && manager.IsSoundOn ? Volume * manager.volume : 0f;
        var listener = Camera.Main;
        if (listener != null && gain > 0f) gain *= Falloff(Vector3.Distance(listener.Transform.Position, Transform.Position), NearDistance, FarDistance);
        _source.Pitch = Pitch;
        if (gain <= 1e-3f)
        {
            if (_source.IsPlaying) _source.Pause();
            return;
        }
        _source.Volume = gain;
        if (!_source.IsPlaying)
        {
            // A bed starts somewhere in its loop, so that two of them side by side are not in step.
            if (_source.Time == 0f) _source.Time = Random.Shared.NextSingle() * _source.Clip!.Length;
            _source.UnPause();
        }
    }
}

/// <summary>The car's engine: a <see cref="WorldSound"/> whose pitch and volume rise with the car's speed.</summary>
public sealed class CarEngineSound : Behaviour
{
    /// <summary>Speed (metres per second) at which the engine note has doubled.</summary>
    public const float OctaveSpeed = 14f;

    private WorldSound? _sound;
    private Rigidbody? _body;

    /// <summary>The engine's pitch factor at <paramref name="speed"/> metres per second: 1 at idle, 2 at <see cref="OctaveSpeed"/>, at most 2.5.</summary>
    public static float PitchAt(float speed) => Math.Clamp(1f + MathF.Abs(speed) / OctaveSpeed, 1f, 2.5f);

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _sound = GetComponent<WorldSound>() ?? WorldSound.Attach(GameObject, GameWorldSounds.Car, 0.7f, 5f, 45f);
    }

    protected override void Update()
    {
        if (_sound == null) return;
        float speed = _body != null ? _body.Velocity.Length() : 0f;
        _sound.Pitch = PitchAt(speed);
        _sound.Volume = 0.6f + 0.4f * Math.Clamp(speed / OctaveSpeed, 0f, 1f);
    }
}

/// <summary>The names of the world's sounds, for the props that play them.</summary>
public static class GameWorldSounds
{
    public const string DoorOpen = "sfx_door_open", DoorClose = "sfx_door_close";
    public const string Turbine = "amb_turbine", Turntable = "amb_turntable", Car = "amb_car";
    public const string WindDay = "amb_wind_day", WindNight = "amb_wind_night", WindSpace = "amb_wind_space";

    /// <summary>Plays the door's open or close sound where the door is, at the sound manager's effect volume.</summary>
    public static void Door(bool opening, Vector3 position)
    {
        var manager = SoundManager.Instance;
        manager?.PlaySoundAtPosition(opening ? DoorOpen : DoorClose, position, manager.volume);
    }
}
