namespace Torvane.Engine;

/// <summary>A named sound: mono PCM samples in [−1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Plays a clip on the engine's mixer. The position advances with the host's clock (with a sound device, with the
/// device), so <see cref="IsPlaying"/> turns false when a non-looping clip has ended, with or without a device.
/// </summary>
public sealed class AudioSource : Behaviour, ISlotted
{
    private int _mixSlot = -1;
    int ISlotted.Slot { get => _mixSlot; set => _mixSlot = value; }
    internal double _position; // in samples of the clip
    internal bool _playing;
    internal List<(AudioClip Clip, float Volume, double Position)> _oneShots = new();

    public AudioClip? Clip { get; set; }
    /// <summary>0 to 1.</summary>
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    /// <summary>Which of the mixer's channel volumes scales this source.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>True while the clip plays (not after a non-looping clip's end, not while stopped or paused).</summary>
    public bool IsPlaying => _playing && IsActiveAndEnabled;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => Clip == null ? 0 : (float)(_position / Clip.SampleRate);
        set { if (Clip != null) _position = Math.Clamp(value, 0, Clip.Length) * Clip.SampleRate; }
    }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip == null) return;
        _position = 0;
        _playing = true;
    }

    /// <summary>Starts the clip after <paramref name="delay"/> seconds (the mixer counts silence first).</summary>
    public void PlayDelayed(float delay)
    {
        if (Clip == null) return;
        _position = -Math.Max(0, delay) * Clip.SampleRate;
        _playing = true;
    }

    public void Stop() { _playing = false; _position = 0; _oneShots.Clear(); }
    public void Pause() => _playing = false;
    public void UnPause() { if (Clip != null) _playing = true; }

    /// <summary>Plays a clip once on top of whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        _oneShots.Add((clip, volumeScale, 0));
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable() => AudioMixer.Register(this);
    protected internal override void OnDisable()
    {
        AudioMixer.Unregister(this);
        _oneShots.Clear();
    }

    internal override void OnCloned()
    {
        _playing = false; _position = 0; _mixSlot = -1;
        _oneShots = new List<(AudioClip, float, double)>();
    }
}

/// <summary>The mixer's volume groups: every source belongs to one, and the group's volume scales it.</summary>
public enum AudioChannel
{
    /// <summary>Sound effects and interface sounds (the default).</summary>
    Effects = 0,
    /// <summary>Music tracks.</summary>
    Music = 1,
}

/// <summary>A sound device the mixer can feed. The window backend provides one; without it the mixer only keeps time.</summary>
public interface IAudioOutput
{
    /// <summary>True when a real device plays what is written.</summary>
    bool IsReady { get; }
    int SampleRate { get; }
    /// <summary>Called once per frame: the output pulls stereo frames from <paramref name="mix"/> as its buffer needs them.</summary>
    void Pump(Action<float[], int> mix);
}

/// <summary>
/// Mixes every playing source into interleaved stereo at the output's rate (linear resampling, clamped sum).
/// The master volume and mute apply to everything; while the game is suspended only the persistent scene is heard.
/// </summary>
public static class AudioMixer
{
    // In enabling order (the mixing order); a source knows its place, so disabling one is not a search.
    private static readonly SlotList<AudioSource> _sources = new(16);
    /// <summary>Scales everything, 0 to 1.</summary>
    public static float MasterVolume { get; set; } = 1f;
    /// <summary>Scales the sources of <see cref="AudioChannel.Music"/>, 0 to 1.</summary>
    public static float MusicVolume { get; set; } = 1f;
    /// <summary>Scales the sources of <see cref="AudioChannel.Effects"/>, 0 to 1.</summary>
    public static float EffectsVolume { get; set; } = 1f;
    public static int OutputRate { get; internal set; } = 44100;

    internal static void Reset() { _sources.Clear(); MasterVolume = 1f; MusicVolume = 1f; EffectsVolume = 1f; }

    /// <summary>The factor a source's own volume is multiplied by when mixed: the master volume times its channel's.</summary>
    public static float VolumeOf(AudioSource s) =>
        s.Mute ? 0f : MasterVolume * (s.Channel == AudioChannel.Music ? MusicVolume : EffectsVolume);

    internal static void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal static void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Sources currently playing (for tests and the debug overlay).</summary>
    public static int PlayingCount
    {
        get { int n = 0; foreach (var s in _sources) if (s.IsPlaying) n++; return n; }
    }

    /// <summary>Advances every source by <paramref name="seconds"/> without producing sound (no device).</summary>
    internal static void Advance(double seconds)
    {
        foreach (var s in _sources)
        {
            if (Application.IsSuspended && !Runtime.IsPersistent(s)) continue;
            if (s._playing && s.Clip != null) AdvanceSource(s, seconds * s.Clip.SampleRate);
            for (int i = s._oneShots.Count - 1; i >= 0; i--)
            {
                var o = s._oneShots[i];
                var pos = o.Position + seconds * o.Clip.SampleRate;
                if (pos >= o.Clip.Samples.Length) s._oneShots.RemoveAt(i);
                else s._oneShots[i] = (o.Clip, o.Volume, pos);
            }
        }
    }

    private static void AdvanceSource(AudioSource s, double samples)
    {
        var clip = s.Clip!;
        s._position += samples;
        if (s._position >= clip.Samples.Length)
        {
            if (s.Loop && clip.Samples.Length > 0) s._position %= clip.Samples.Length;
            else { s._playing = false; s._position = 0; }
        }
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into <paramref name="buffer"/> (interleaved L, R) and advances the sources.</summary>
    public static void Mix(float[] buffer, int frames)
    {
        Array.Clear(buffer, 0, frames * 2);
        int rate = OutputRate;
        foreach (var s in _sources)
        {
            if (Application.IsSuspended && !Runtime.IsPersistent(s)) continue;
            float vol = s.Volume * VolumeOf(s);
            if (s._playing && s.Clip != null)
            {
                var clip = s.Clip;
                double step = (double)clip.SampleRate / rate;
                double pos = s._position;
                var data = clip.Samples;
                int n = data.Length;
                for (int f = 0; f < frames; f++)
                {
                    if (pos >= n)
                    {
                        if (s.Loop && n > 0) pos -= n;
                        else { s._playing = false; pos = 0; break; }
                    }
                    if (pos >= 0)
                    {
                        int i0 = (int)pos;
                        float frac = (float)(pos - i0);
                        int i1 = i0 + 1 < n ? i0 + 1 : (s.Loop ? 0 : i0);
                        float v = (data[i0] + (data[i1] - data[i0]) * frac) * vol;
                        buffer[2 * f] += v; buffer[2 * f + 1] += v;
                    }
                    pos += step;
                }
                if (s._playing) s._position = pos;
            }
            for (int o = s._oneShots.Count - 1; o >= 0; o--)
            {
                var (clip, scale, position) = s._oneShots[o];
                double step = (double)clip.SampleRate / rate;
                double pos = position;
                var data = clip.Samples;
                float v0 = vol * scale;
                int f = 0;
                for (; f < frames && pos < data.Length - 1; f++, pos += step)
                {
                    int i0 = (int)pos;
                    float v = (data[i0] + (data[i0 + 1] - data[i0]) * (float)(pos - i0)) * v0;
                    buffer[2 * f] += v; buffer[2 * f + 1] += v;
                }
                if (pos >= data.Length - 1) s._oneShots.RemoveAt(o);
                else s._oneShots[o] = (clip, scale, pos);
            }
        }
        for (int i = 0; i < frames * 2; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }
}
