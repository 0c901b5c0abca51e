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
/// Every start fades in and every stop or pause fades out over a few milliseconds (<see cref="ClickFadeSeconds"/>),
/// so a clip that begins or is cut on a non-zero sample does not pop; a longer fade can be asked for, as for a
/// crossfade between music tracks. A stop takes effect at once for the source (it reports not playing, and can be
/// started again); only its fading tail is left to the mixer.
/// </summary>
public sealed class AudioSource : Behaviour, ISlotted
{
    /// <summary>Seconds of the fade on a plain start, stop or pause: short enough to keep attacks, long enough not to click.</summary>
    public const float ClickFadeSeconds = 0.005f;

    private int _mixSlot = -1;
    int ISlotted.Slot { get => _mixSlot; set => _mixSlot = value; }
    internal double _position; // in samples of the clip
    internal bool _playing;
    internal List<(AudioClip Clip, float Volume, double Position)> _oneShots = new();
    // Fade-in progress (0 to 1, heard as the quarter sine of it) and its rate per second.
    internal float _fade = 1f, _fadeRate;
    // The volume factor the mixer used last, so a change of volume is ramped over a buffer instead of stepped; NaN before the first.
    internal float _mixedVolume = float.NaN;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    /// <summary>0 to 1.</summary>
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    /// <summary>Which of the mixer's channel volumes scales this source.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>Playback speed and pitch factor, 0.25 to 4 (1 plays the clip as recorded).</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 4f); }

    /// <summary>True while the clip plays (not after a non-looping clip's end, not while stopped or paused).</summary>
    public bool IsPlaying => _playing && IsActiveAndEnabled;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => Clip == null ? 0 : (float)(_position / Clip.SampleRate);
        set { if (Clip != null) _position = Math.Clamp(value, 0, Clip.Length) * Clip.SampleRate; }
    }

    /// <summary>Starts the clip from its beginning, fading in over <see cref="ClickFadeSeconds"/>.</summary>
    public void Play() => Play(ClickFadeSeconds);

    /// <summary>
    /// Starts the clip from its beginning, fading in over <paramref name="fadeSeconds"/>; what it played until now
    /// fades out over the same time, so a restart is a short crossfade, not a jump.
    /// </summary>
    public void Play(float fadeSeconds)
    {
        if (Clip == null) return;
        ReleaseTail(fadeSeconds);
        _position = 0;
        _playing = true;
        BeginFadeIn(fadeSeconds);
    }

    /// <summary>Starts the clip after <paramref name="delay"/> seconds (the mixer counts silence first).</summary>
    public void PlayDelayed(float delay)
    {
        if (Clip == null) return;
        ReleaseTail(ClickFadeSeconds);
        _position = -Math.Max(0, delay) * Clip.SampleRate;
        _playing = true;
        BeginFadeIn(ClickFadeSeconds);
    }

    /// <summary>Stops at once (it no longer plays and starts over from the beginning); what was heard fades out over <see cref="ClickFadeSeconds"/>.</summary>
    public void Stop() => Stop(ClickFadeSeconds);

    /// <summary>As <see cref="Stop()"/>, with the sound fading out over <paramref name="fadeSeconds"/>.</summary>
    public void Stop(float fadeSeconds)
    {
        ReleaseTail(fadeSeconds);
        foreach (var o in _oneShots) AudioMixer.AddTail(this, o.Clip, o.Position, o.Volume, loop: false, ClickFadeSeconds);
        _playing = false; _position = 0; _oneShots.Clear();
    }

    /// <summary>Pauses in place; the sound fades out over <see cref="ClickFadeSeconds"/> and fades in again on <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        ReleaseTail(ClickFadeSeconds);
        _playing = false;
    }

    public void UnPause()
    {
        if (Clip == null || _playing) return;
        _playing = true;
        BeginFadeIn(ClickFadeSeconds);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        _oneShots.Add((clip, volumeScale, 0));
    }

    private void BeginFadeIn(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) { _fade = 0f; _fadeRate = 1f / seconds; }
        else _fade = 1f;
    }

    /// <summary>Hands what this source is heard playing now to the mixer as a tail fading out over <paramref name="seconds"/>.</summary>
    private void ReleaseTail(float seconds)
    {
        if (!_playing || Clip == null || !IsActiveAndEnabled || _position < 0) return;
        AudioMixer.AddTail(this, Clip, _position, _fade < 1f ? MathF.Sin(0.5f * MathF.PI * _fade) : 1f, Loop, seconds);
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        _mixedVolume = float.NaN;
        if (_playing) BeginFadeIn(ClickFadeSeconds);
        AudioMixer.Register(this);
    }

    protected internal override void OnDisable()
    {
        // An object switched off or unloaded with its scene goes quiet over a few milliseconds, not at once.
        if (_playing && Clip != null && _position >= 0)
            AudioMixer.AddTail(this, Clip, _position, _fade < 1f ? MathF.Sin(0.5f * MathF.PI * _fade) : 1f, Loop, ClickFadeSeconds);
        foreach (var o in _oneShots) AudioMixer.AddTail(this, o.Clip, o.Position, o.Volume, loop: false, ClickFadeSeconds);
        AudioMixer.Unregister(this);
        _oneShots.Clear();
    }

    internal override void OnCloned()
    {
        _playing = false; _position = 0; _mixSlot = -1;
        _fade = 1f; _mixedVolume = float.NaN;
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
/// Mixes every playing source into interleaved stereo at the output's rate (linear resampling), and the tails of
/// stopped sources as they fade out. The sum goes through a soft limiter: transparent up to
/// <see cref="LimiterKnee"/>, above it a gain that follows the peaks (at once on the way up, over
/// <see cref="LimiterReleaseSeconds"/> on the way down) and bends them under full scale, so a loud moment is
/// rounded, never flat-topped. The master volume and mute apply to everything; while the game is suspended only
/// the persistent scene is heard.
/// </summary>
public static class AudioMixer
{
    /// <summary>Sample magnitude up to which the limiter leaves the sum untouched (about −2.5 dBFS).</summary>
    public const float LimiterKnee = 0.75f;
    /// <summary>Seconds the limiter's gain takes to recover (to 1/e of the way) after a peak.</summary>
    public const float LimiterReleaseSeconds = 0.06f;

    private static MixerState M => EngineWorld.Current.Mixer;

    /// <summary>Scales everything, 0 to 1.</summary>
    public static float MasterVolume { get => M.MasterVolume; set => M.MasterVolume = value; }
    /// <summary>Scales the sources of <see cref="AudioChannel.Music"/>, 0 to 1.</summary>
    public static float MusicVolume { get => M.MusicVolume; set => M.MusicVolume = value; }
    /// <summary>Scales the sources of <see cref="AudioChannel.Effects"/>, 0 to 1.</summary>
    public static float EffectsVolume { get => M.EffectsVolume; set => M.EffectsVolume = value; }
    /// <summary>Frames per second of the mixed output (the same for every world: the device's rate).</summary>
    public static int OutputRate { get; internal set; } = 44100;

    /// <summary>The factor a source's own volume is multiplied by when mixed: the master volume times its channel's.</summary>
    public static float VolumeOf(AudioSource s) => VolumeOf(M, s.Channel, s.Mute);

    private static float VolumeOf(MixerState m, AudioChannel channel, bool mute) =>
        mute ? 0f : m.MasterVolume * (channel == AudioChannel.Music ? m.MusicVolume : m.EffectsVolume);

    internal static void Register(AudioSource s) { var sources = M.Sources; if (!sources.Contains(s)) sources.Add(s); }
    internal static void Unregister(AudioSource s) => M.Sources.Remove(s);

    /// <summary>Sources currently playing (for tests and the debug overlay); fading tails of stopped ones are not counted.</summary>
    public static int PlayingCount
    {
        get { int n = 0; foreach (var s in M.Sources) if (s.IsPlaying) n++; return n; }
    }

    /// <summary>Tails of stopped sources still fading out.</summary>
    public static int FadingCount => M.Tails.Count;

    /// <summary>What a stopped source was playing, fading out from where it was; it keeps its source's volume, channel and pitch as they were.</summary>
    internal sealed class Tail
    {
        public AudioClip Clip = null!;
        public double Position;
        public float Volume, Gain, Rate, Pitch;
        public AudioChannel Channel;
        public bool Loop, Mute, Persistent;
        // Fade-out progress: 1 at the stop, 0 when silent.
        public float Left;
    }

    internal static void AddTail(AudioSource s, AudioClip clip, double position, float gain, bool loop, float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds) || gain <= 0f) return;
        var m = M;
        var t = m.SpareTails.Count > 0 ? m.SpareTails.Pop() : new Tail();
        t.Clip = clip; t.Position = position; t.Volume = s.Volume; t.Gain = gain; t.Rate = 1f / seconds;
        t.Pitch = s.Pitch; t.Channel = s.Channel; t.Loop = loop; t.Mute = s.Mute; t.Left = 1f;
        t.Persistent = Runtime.IsPersistent(s);
        m.Tails.Add(t);
    }

    private static void DropTail(MixerState m, int i)
    {
        m.SpareTails.Push(m.Tails[i]);
        m.Tails.RemoveAt(i);
    }

    /// <summary>Advances every source by <paramref name="seconds"/> without producing sound (no device).</summary>
    internal static void Advance(double seconds)
    {
        var m = M;
        bool suspended = Application.IsSuspended;
        foreach (var s in m.Sources)
        {
            if (suspended && !Runtime.IsPersistent(s)) continue;
            if (s._playing && s.Clip != null)
            {
                AdvanceSource(s, seconds * s.Clip.SampleRate * s.Pitch);
                s._fade = MathF.Min(1f, s._fade + (float)(seconds * s._fadeRate));
            }
            for (int i = s._oneShots.Count - 1; i >= 0; i--)
            {
                var o = s._oneShots[i];
                var pos = o.Position + seconds * o.Clip.SampleRate * s.Pitch;
                if (pos >= o.Clip.Samples.Length) s._oneShots.RemoveAt(i);
                else s._oneShots[i] = (o.Clip, o.Volume, pos);
            }
        }
        for (int i = m.Tails.Count - 1; i >= 0; i--)
        {
            var t = m.Tails[i];
            if (suspended && !t.Persistent) continue;
            t.Left -= (float)(seconds * t.Rate);
            if (t.Left <= 0f) DropTail(m, i);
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
        float perFrame = 1f / rate;
        var m = M;
        bool suspended = Application.IsSuspended;
        foreach (var s in m.Sources)
        {
            if (suspended && !Runtime.IsPersistent(s)) continue;
            float target = s.Volume * VolumeOf(m, s.Channel, s.Mute);
            // A change of volume is spread over this buffer (a few milliseconds), so it does not step.
            float from = float.IsNaN(s._mixedVolume) ? target : s._mixedVolume;
            float volStep = frames > 0 ? (target - from) / frames : 0f;
            s._mixedVolume = target;
            if (s._playing && s.Clip != null)
            {
                var clip = s.Clip;
                double step = (double)clip.SampleRate / rate * s.Pitch;
                double pos = s._position;
                var data = clip.Samples;
                int n = data.Length;
                float fade = s._fade, fadeStep = s._fadeRate * perFrame;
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
                        float gain = from + volStep * f;
                        if (fade < 1f)
                        {
                            gain *= MathF.Sin(0.5f * MathF.PI * fade);
                            fade = MathF.Min(1f, fade + fadeStep);
                        }
                        float v = (data[i0] + (data[i1] - data[i0]) * frac) * gain;
                        buffer[2 * f] += v; buffer[2 * f + 1] += v;
                    }
                    pos += step;
                }
                s._fade = fade;
                if (s._playing) s._position = pos;
            }
            for (int o = s._oneShots.Count - 1; o >= 0; o--)
            {
                var (clip, scale, position) = s._oneShots[o];
                double step = (double)clip.SampleRate / rate * s.Pitch;
                double pos = position;
                var data = clip.Samples;
                int f = 0;
                for (; f < frames && pos < data.Length - 1; f++, pos += step)
                {
                    int i0 = (int)pos;
                    float v = (data[i0] + (data[i0 + 1] - data[i0]) * (float)(pos - i0)) * (from + volStep * f) * scale;
                    buffer[2 * f] += v; buffer[2 * f + 1] += v;
                }
                if (pos >= data.Length - 1) s._oneShots.RemoveAt(o);
                else s._oneShots[o] = (clip, scale, pos);
            }
        }
        MixTails(m, suspended, buffer, frames, rate);
        SoftLimit(m, buffer, frames, rate);
    }

    private static void MixTails(MixerState m, bool suspended, float[] buffer, int frames, int rate)
    {
        for (int k = m.Tails.Count - 1; k >= 0; k--)
        {
            var t = m.Tails[k];
            if (suspended && !t.Persistent) continue;
            var data = t.Clip.Samples;
            int n = data.Length;
            double step = (double)t.Clip.SampleRate / rate * t.Pitch;
            double pos = t.Position;
            float vol = t.Volume * VolumeOf(m, t.Channel, t.Mute) * t.Gain;
            float left = t.Left, leftStep = t.Rate / rate;
            for (int f = 0; f < frames && left > 0f; f++)
            {
                if (pos >= n)
                {
                    if (t.Loop && n > 0) pos -= n;
                    else { left = 0f; break; }
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < n ? i0 + 1 : (t.Loop ? 0 : i0);
                float v = (data[i0] + (data[i1] - data[i0]) * (float)(pos - i0)) * vol * MathF.Sin(0.5f * MathF.PI * left);
                buffer[2 * f] += v; buffer[2 * f + 1] += v;
                left -= leftStep;
                pos += step;
            }
            t.Position = pos;
            t.Left = left;
            if (left <= 0f) DropTail(m, k);
        }
    }

    /// <summary>
    /// The limiter on the summed frames: the peak follower (both channels linked) jumps up to a louder frame and
    /// decays back; above the knee, the peak is mapped on a tanh curve that approaches but never reaches 1, and the
    /// frame is scaled by that mapping's ratio.
    /// </summary>
    private static void SoftLimit(MixerState m, float[] buffer, int frames, int rate)
    {
        float decay = MathF.Exp(-1f / (LimiterReleaseSeconds * rate));
        float peak = m.LimiterPeak;
        const float room = 1f - LimiterKnee;
        for (int f = 0; f < frames; f++)
        {
            float l = buffer[2 * f], r = buffer[2 * f + 1];
            float a = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            peak = a > peak ? a : peak * decay;
            if (peak <= LimiterKnee) continue;
            float gain = (LimiterKnee + room * MathF.Tanh((peak - LimiterKnee) / room)) / peak;
            buffer[2 * f] = l * gain; buffer[2 * f + 1] = r * gain;
        }
        m.LimiterPeak = float.IsFinite(peak) ? peak : 0f;
    }
}

/// <summary>One world's mixer (see <see cref="AudioMixer"/>): its enabled sources, fading tails, limiter and volumes.</summary>
internal sealed class MixerState
{
    // In enabling order (the mixing order); a source knows its place, so disabling one is not a search.
    public readonly SlotList<AudioSource> Sources = new(16);
    public readonly List<AudioMixer.Tail> Tails = new();
    public readonly Stack<AudioMixer.Tail> SpareTails = new();
    public float LimiterPeak;
    public float MasterVolume = 1f, MusicVolume = 1f, EffectsVolume = 1f;
}
