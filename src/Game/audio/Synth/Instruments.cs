using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>A pitched voice. Each note renders independently into a bus (no voice stealing, so no cut-off clicks).</summary>
internal abstract class Instrument
{
    protected const float InvTwoPi = 1f / (2f * MathF.PI);

    protected Instrument(int sampleRate) => SampleRate = sampleRate;

    protected int SampleRate { get; }

    /// <summary>Renders one note.</summary>
    /// <param name="bus">Where the note is summed in.</param>
    /// <param name="start">First sample of the note.</param>
    /// <param name="gate">Samples the key is held; the release tail follows.</param>
    /// <param name="frequency">Hz.</param>
    /// <param name="velocity">0..1 loudness/brightness.</param>
    public abstract void Play(Bus bus, int start, int gate, double frequency, float velocity);

    /// <summary>Seconds from key-up to silence.</summary>
    public abstract double ReleaseTime { get; }

    /// <summary>Most samples a note held for <paramref name="gate"/> samples can last, tail included.</summary>
    public int NoteLength(int gate) => Envelope.TotalLength(SampleRate, ReleaseTime, gate);

    /// <summary>Per-sample multiplier for an exponential fall with time constant <paramref name="seconds"/>.</summary>
    protected float DecayPerSample(double seconds) => (float)Math.Exp(-1.0 / (Math.Max(seconds, 1e-4) * SampleRate));
}

/// <summary>
/// Tine-style electric piano from two FM pairs: a 1:1 pair whose modulation index falls
/// after the strike (bright bark to mellow round tone) and a 1:14 pair that adds the short
/// metallic "tine" ping at the very start.
/// </summary>
internal sealed class ElectricPiano : Instrument
{
    public ElectricPiano(int sampleRate) : base(sampleRate) { }

    /// <summary>Extra modulation index (radians) at full velocity; more is brighter.</summary>
    public float Bark { get; init; } = 1.6f;

    /// <summary>Strength of the initial tine ping.</summary>
    public float Tine { get; init; } = 0.35f;

    public float Level { get; init; } = 0.25f;

    public override double ReleaseTime => 0.25;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Bus bus, int start, int gate, double frequency, float velocity)
    {
        int sr = SampleRate;
        // Low notes ring longer, as on the real instrument.
        double decay = Math.Clamp(1.7 * Math.Sqrt(220.0 / frequency), 0.45, 3.0);
        var env = new Envelope(sr, 0.004, decay, 0f, ReleaseTime, gate);
        int length = env.AudibleLength;

        double inc = frequency / sr;
        // The 1:1 modulator runs in lock-step with the carrier (same phase, same rate): any offset
        // would turn the sideband at f - f = 0 Hz into a slow sub-audio wobble.
        double tineInc = frequency * 14.0 / sr;
        // The ping is gone (-80 dB) after ten of its 30 ms time constants; skip it from then on.
        int tineLength = tineInc < 0.35 ? (int)(0.3 * sr) : 0;

        float index = 0.5f + Bark * velocity;
        float indexMul = DecayPerSample(0.35);
        float tine = Tine * velocity;
        float tineMul = DecayPerSample(0.03);
        float amp = Level * (0.35f + 0.65f * velocity);

        double pc = 0, pt = 0;
        var w = bus.Writer(start);
        for (int i = 0; i < length; i++)
        {
            float e = env.Next();
            float body = Osc.Sine(pc + Osc.Sine(pc) * (index + 0.2f) * InvTwoPi);
            float v = body;
            if (i < tineLength)
            {
                v += tine * Osc.Sine(pc + Osc.Sine(pt) * 1.3f * InvTwoPi);
                Osc.Advance(ref pt, tineInc);
                tine *= tineMul;
            }
            if (!w.Add(v * e * amp))
            {
                break;
            }
            index *= indexMul;
            Osc.Advance(ref pc, inc);
        }
    }
}

/// <summary>
/// Warm pad: three detuned band-limited saws through a slowly breathing low-pass filter.
/// </summary>
internal sealed class Pad : Instrument
{
    private readonly Rng _rng;

    public Pad(int sampleRate, uint seed) : base(sampleRate) => _rng = new Rng(seed);

    /// <summary>Filter cutoff, Hz.</summary>
    public float Cutoff { get; init; } = 1200f;

    /// <summary>Spread of the outer saws, cents.</summary>
    public double Detune { get; init; } = 9.0;

    public double Attack { get; init; } = 0.4;

    public double Release { get; init; } = 0.8;

    public override double ReleaseTime => Release;

    public float Level { get; init; } = 0.1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Bus bus, int start, int gate, double frequency, float velocity)
    {
        int sr = SampleRate;
        var env = new Envelope(sr, Attack, 0, 1f, ReleaseTime, gate);
        int length = env.Length;

        double inc0 = frequency / sr;
        double inc1 = inc0 * Pitch.Cents(-Detune);
        double inc2 = inc0 * Pitch.Cents(Detune);
        // Free-running oscillators: random start phases keep stacked notes from phasing identically.
        double p0 = _rng.NextFloat(), p1 = _rng.NextFloat(), p2 = _rng.NextFloat();
        double lfo = _rng.NextFloat();
        double lfoStep = 0.18 * 32 / sr;   // cutoff sways at 0.18 Hz; coefficients refresh every 32 samples
        var filter = default(Svf);
        float amp = Level * (0.5f + 0.5f * velocity) / 3f;

        var w = bus.Writer(start);
        for (int i = 0; i < length; i++)
        {
            if ((i & 31) == 0)
            {
                filter.Set(Cutoff * (1f + 0.25f * Osc.Sine(lfo)), 0.8f, sr);
                Osc.Advance(ref lfo, lfoStep);
            }
            float raw = Osc.Saw(p0, inc0) + Osc.Saw(p1, inc1) + Osc.Saw(p2, inc2);
            float v = filter.Low(raw) * env.Next() * amp;
            if (!w.Add(v))
            {
                break;
            }
            Osc.Advance(ref p0, inc0);
            Osc.Advance(ref p1, inc1);
            Osc.Advance(ref p2, inc2);
        }
    }
}

/// <summary>
/// Plucked synth: two detuned saws and a square through a resonant low-pass whose cutoff
/// snaps open at the strike and closes quickly, with a percussive amplitude decay.
/// </summary>
internal sealed class Pluck : Instrument
{
    public Pluck(int sampleRate) : base(sampleRate) { }

    /// <summary>Amplitude decay time constant, seconds.</summary>
    public double Decay { get; init; } = 0.3;

    /// <summary>How far (Hz) the filter opens above its resting point at full velocity.</summary>
    public float Brightness { get; init; } = 4000f;

    /// <summary>Time constant of the filter closing, seconds.</summary>
    public double FilterDecay { get; init; } = 0.12;

    public float Resonance { get; init; } = 1.1f;

    public double Release { get; init; } = 0.06;

    public override double ReleaseTime => Release;

    public float Level { get; init; } = 0.2f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Bus bus, int start, int gate, double frequency, float velocity)
    {
        int sr = SampleRate;
        var env = new Envelope(sr, 0.002, Decay, 0f, ReleaseTime, gate);
        int length = env.AudibleLength;

        double inc0 = frequency / sr;
        double inc1 = inc0 * Pitch.Cents(7);
        double inc2 = inc0 * Pitch.Cents(-5);
        double p0 = 0, p1 = 0.31, p2 = 0.67;
        float rest = (float)frequency * 1.5f + 150f;
        float open = Brightness * (0.4f + 0.6f * velocity);
        float fenv = 1f;
        float fenvMul16 = MathF.Pow(DecayPerSample(FilterDecay), 16f);
        var filter = default(Svf);
        float amp = Level * (0.3f + 0.7f * velocity);

        var w = bus.Writer(start);
        for (int i = 0; i < length; i++)
        {
            if ((i & 15) == 0)
            {
                filter.Set(rest + open * fenv, Resonance, sr);
                fenv *= fenvMul16;
            }
            float raw = 0.5f * (Osc.Saw(p0, inc0) + Osc.Saw(p1, inc1)) + 0.35f * Osc.Pulse(p2, inc2, 0.5);
            if (!w.Add(filter.Low(raw) * env.Next() * amp))
            {
                break;
            }
            Osc.Advance(ref p0, inc0);
            Osc.Advance(ref p1, inc1);
            Osc.Advance(ref p2, inc2);
        }
    }
}

/// <summary>Wave shapes a <see cref="Lead"/> can use.</summary>
internal enum LeadVoice
{
    /// <summary>Sine with a touch of triangle and octave: soft, flute-like.</summary>
    Soft,

    /// <summary>Two filtered pulses: bright and hollow, a little retro.</summary>
    Pulse,

    /// <summary>Three detuned saws, filtered: thick and cutting.</summary>
    Saw,
}

/// <summary>Melody voice with sustain and delayed vibrato.</summary>
internal sealed class Lead : Instrument
{
    public Lead(int sampleRate, LeadVoice voice) : base(sampleRate) => Voice = voice;

    public LeadVoice Voice { get; }

    public double Attack { get; init; } = 0.01;

    public double Decay { get; init; } = 0.3;

    public float Sustain { get; init; } = 0.7f;

    public double Release { get; init; } = 0.1;

    public override double ReleaseTime => Release;

    /// <summary>Low-pass cutoff (Hz) for the pulse and saw voices; it opens to 2.5x this at note start.</summary>
    public float Cutoff { get; init; } = 3500f;

    /// <summary>Vibrato depth, cents.</summary>
    public double VibratoCents { get; init; } = 12.0;

    /// <summary>Vibrato rate, Hz.</summary>
    public double VibratoRate { get; init; } = 5.5;

    /// <summary>Seconds into a note before the vibrato starts fading in (it then takes 0.3 s).</summary>
    public double VibratoDelay { get; init; } = 0.25;

    public float Level { get; init; } = 0.2f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Bus bus, int start, int gate, double frequency, float velocity)
    {
        int sr = SampleRate;
        var env = new Envelope(sr, Attack, Decay, Sustain, ReleaseTime, gate);
        int length = env.Length;

        double inc = frequency / sr;
        double depth = Pitch.Cents(VibratoCents) - 1.0;
        double lfoInc = VibratoRate / sr;
        int vibStart = (int)(VibratoDelay * sr);
        float vibRamp = 1f / (0.3f * sr);
        float amp = Level * (0.5f + 0.5f * velocity);

        // The pulse pair starts with the middles of their high stretches lined up (0.15 and 0.25 of a
        // cycle), so their fundamentals add rather than cancel; the saws start spread out.
        double p0 = 0, p1 = Voice == LeadVoice.Pulse ? 0.9 : 0.25, p2 = 0.6, lfo = 0;
        double det1 = Pitch.Cents(Voice == LeadVoice.Pulse ? 4 : 8);
        double det2 = Pitch.Cents(-8);
        float fenv = 1f;
        float fenvMul16 = MathF.Pow(DecayPerSample(0.15), 16f);
        var filter = default(Svf);

        var w = bus.Writer(start);
        for (int i = 0; i < length; i++)
        {
            float vib = i > vibStart ? Math.Min(1f, (i - vibStart) * vibRamp) : 0f;
            double dt = inc * (1.0 + depth * vib * Osc.Sine(lfo));
            float raw;
            switch (Voice)
            {
                case LeadVoice.Soft:
                    raw = Osc.Sine(p0) + 0.12f * Osc.Sine(2.0 * p0) + 0.15f * Osc.Triangle(p0);
                    break;
                case LeadVoice.Pulse:
                    if ((i & 15) == 0)
                    {
                        filter.Set(Cutoff * (1f + 1.5f * fenv), 0.9f, sr);
                        fenv *= fenvMul16;
                    }
                    raw = filter.Low(0.6f * Osc.Pulse(p0, dt, 0.3) + 0.4f * Osc.Pulse(p1, dt * det1, 0.5));
                    break;
                default:
                    if ((i & 15) == 0)
                    {
                        filter.Set(Cutoff * (1f + 1.5f * fenv), 0.9f, sr);
                        fenv *= fenvMul16;
                    }
                    raw = filter.Low(0.4f * (Osc.Saw(p0, dt) + Osc.Saw(p1, dt * det1) + Osc.Saw(p2, dt * det2)));
                    break;
            }
            if (!w.Add(raw * env.Next() * amp))
            {
                break;
            }
            Osc.Advance(ref p0, dt);
            Osc.Advance(ref p1, dt * det1);
            Osc.Advance(ref p2, dt * det2);
            Osc.Advance(ref lfo, lfoInc);
        }
    }
}

/// <summary>
/// Bass: a sine sub for weight plus a saw through an enveloped low-pass for definition on
/// small speakers, gently saturated to glue the two together.
/// </summary>
internal sealed class Bass : Instrument
{
    public Bass(int sampleRate) : base(sampleRate) { }

    /// <summary>Amount of the filtered saw on top of the sine (0 = pure sub).</summary>
    public float Grit { get; init; } = 0.6f;

    /// <summary>Resting filter cutoff, Hz.</summary>
    public float Cutoff { get; init; } = 250f;

    /// <summary>Extra cutoff (Hz) at the strike.</summary>
    public float EnvAmount { get; init; } = 1500f;

    public double FilterDecay { get; init; } = 0.1;

    public double Decay { get; init; } = 0.5;

    public float Sustain { get; init; } = 0.6f;

    public double Release { get; init; } = 0.04;

    public override double ReleaseTime => Release;

    public float Drive { get; init; } = 1.4f;

    public float Level { get; init; } = 0.35f;

    /// <summary>
    /// Steep high-pass (Hz) after the saturation; 0 is off. Below it the sub is cut, and the
    /// harmonics the drive made carry the line, which small speakers can play.
    /// </summary>
    public float LowCut { get; init; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Bus bus, int start, int gate, double frequency, float velocity)
    {
        int sr = SampleRate;
        var env = new Envelope(sr, 0.004, Decay, Sustain, ReleaseTime, gate);
        int length = env.Length;

        double inc = frequency / sr;
        double p = 0;
        float fenv = 1f;
        float fenvMul16 = MathF.Pow(DecayPerSample(FilterDecay), 16f);
        var filter = default(Svf);
        float open = EnvAmount * (0.4f + 0.6f * velocity);
        float norm = 1f / Osc.SoftClip(Drive);
        float amp = Level * (0.5f + 0.5f * velocity);
        bool cut = LowCut > 0f;
        var cutA = Svf.Create(cut ? LowCut : 100f, 0.707f, sr);
        var cutB = cutA;

        var w = bus.Writer(start);
        for (int i = 0; i < length; i++)
        {
            if ((i & 15) == 0)
            {
                filter.Set(Cutoff + open * fenv, 1.0f, sr);
                fenv *= fenvMul16;
            }
            float raw = Osc.Sine(p) + Grit * filter.Low(Osc.Saw(p, inc));
            float v = Osc.SoftClip(Drive * raw * 0.7f) * norm;
            if (cut)
            {
                v = cutB.High(cutA.High(v));
            }
            if (!w.Add(v * env.Next() * amp))
            {
                break;
            }
            Osc.Advance(ref p, inc);
        }
    }
}

/// <summary>
/// Chime: FM with a 2:1 modulator (harmonic, so it stays in tune) whose index dies away,
/// plus a quiet third harmonic for sparkle.
/// </summary>
internal sealed class Bell : Instrument
{
    public Bell(int sampleRate) : base(sampleRate) { }

    public override double ReleaseTime => 0.05;

    /// <summary>Amplitude decay time constant, seconds.</summary>
    public double Decay { get; init; } = 0.35;

    public float Level { get; init; } = 0.3f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Bus bus, int start, int gate, double frequency, float velocity)
    {
        int sr = SampleRate;
        var env = new Envelope(sr, 0.002, Decay, 0f, ReleaseTime, gate);
        int length = env.AudibleLength;
        double inc = frequency / sr;
        double pc = 0, pm = 0, ph = 0;
        float index = 2.2f * velocity;
        float indexMul = DecayPerSample(Decay * 0.4);
        float sparkle = 0.25f;
        float sparkleMul = DecayPerSample(Decay * 0.3);
        bool useSparkle = inc * 3.0 < 0.45;
        float amp = Level * velocity;

        var w = bus.Writer(start);
        for (int i = 0; i < length; i++)
        {
            float v = Osc.Sine(pc + Osc.Sine(pm) * (index + 0.15f) * InvTwoPi);
            if (useSparkle)
            {
                v += sparkle * Osc.Sine(ph);
                Osc.Advance(ref ph, inc * 3.0);
                sparkle *= sparkleMul;
            }
            if (!w.Add(v * env.Next() * amp))
            {
                break;
            }
            index *= indexMul;
            Osc.Advance(ref pc, inc);
            Osc.Advance(ref pm, inc * 2.0);
        }
    }
}
