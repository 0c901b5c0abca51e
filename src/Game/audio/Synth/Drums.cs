using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>An unpitched hit. All noise comes from a seeded <see cref="Rng"/>, so every hit is reproducible.</summary>
internal abstract class Drum
{
    protected Drum(int sampleRate, uint seed)
    {
        SampleRate = sampleRate;
        Noise = new Rng(seed);
    }

    protected int SampleRate { get; }

    protected Rng Noise { get; }

    /// <summary>Renders one hit starting at sample <paramref name="start"/>.</summary>
    public abstract void Hit(Bus bus, int start, float velocity);

    /// <summary>Samples one hit lasts.</summary>
    public abstract int HitLength { get; }

    protected float DecayPerSample(double seconds) => (float)Math.Exp(-1.0 / (Math.Max(seconds, 1e-4) * SampleRate));

    protected int Samples(double seconds) => Math.Max(1, (int)(seconds * SampleRate));
}

/// <summary>Kick: a sine whose pitch dives from a punchy start to a low thump, plus a tiny filtered-noise click.</summary>
internal sealed class Kick : Drum
{
    public Kick(int sampleRate, uint seed) : base(sampleRate, seed) { }

    public double StartHz { get; init; } = 160;

    public double EndHz { get; init; } = 50;

    /// <summary>Time constant of the pitch dive, seconds.</summary>
    public double Sweep { get; init; } = 0.035;

    /// <summary>Time constant of the body's decay, seconds.</summary>
    public double Decay { get; init; } = 0.28;

    public double Length { get; init; } = 0.5;

    public float Click { get; init; } = 0.25f;

    public float Drive { get; init; } = 1.6f;

    public float Level { get; init; } = 0.8f;

    public override int HitLength => Samples(Length);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Hit(Bus bus, int start, float velocity)
    {
        int sr = SampleRate;
        int total = HitLength;
        int release = Samples(0.04);
        var env = new Envelope(sr, 0.002, Decay, 0f, 0.04, total - release);
        float sweep = 1f;
        float sweepMul = DecayPerSample(Sweep);
        float click = Click;
        float clickMul = DecayPerSample(0.004);
        var clickFilter = new OnePole(3500f, sr);
        float norm = 1f / Osc.SoftClip(Drive);
        float amp = Level * velocity;
        double phase = 0;

        var w = bus.Writer(start);
        for (int i = 0; i < total; i++)
        {
            float e = env.Next();
            float body = Osc.Sine(phase);
            float c = clickFilter.Low(Noise.NextSigned()) * click;
            float v = Osc.SoftClip(Drive * (body + c) * e) * norm;
            if (!w.Add(v * amp))
            {
                break;
            }
            double hz = EndHz + (StartHz - EndHz) * sweep;
            Osc.Advance(ref phase, hz / sr);
            sweep *= sweepMul;
            // The click dies within a few milliseconds; zero it before it sinks into denormals.
            click = click > 1e-9f ? click * clickMul : 0f;
        }
    }
}

/// <summary>Snare: a short two-tone drum body under a longer burst of high-passed noise (the wires).</summary>
internal sealed class Snare : Drum
{
    public Snare(int sampleRate, uint seed) : base(sampleRate, seed) { }

    public double ToneHz { get; init; } = 190;

    /// <summary>Time constant of the noise tail, seconds.</summary>
    public double Decay { get; init; } = 0.12;

    /// <summary>High-pass on the wires, Hz; lower is fatter.</summary>
    public float NoiseCutoff { get; init; } = 1500f;

    public float Tone { get; init; } = 0.5f;

    public float Level { get; init; } = 0.5f;

    public override int HitLength => Samples(Decay * 7 + 0.05);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Hit(Bus bus, int start, float velocity)
    {
        int sr = SampleRate;
        int total = HitLength;
        var noiseEnv = new Envelope(sr, 0.002, Decay, 0f, 0.04, total - Samples(0.04));
        var toneEnv = new Envelope(sr, 0.002, 0.05, 0f, 0.02, Samples(0.3));
        var hp = Svf.Create(NoiseCutoff, 0.7f, sr);
        var lp = new OnePole(9000f, sr);
        double p1 = 0, p2 = 0;
        double inc1 = ToneHz / sr, inc2 = ToneHz * 1.74 / sr;
        float amp = Level * velocity;

        var w = bus.Writer(start);
        for (int i = 0; i < total; i++)
        {
            float tone = (Osc.Sine(p1) + 0.5f * Osc.Sine(p2)) * toneEnv.Next() * Tone;
            float wires = lp.Low(hp.High(Noise.NextSigned())) * noiseEnv.Next();
            if (!w.Add((tone + wires) * amp))
            {
                break;
            }
            Osc.Advance(ref p1, inc1);
            Osc.Advance(ref p2, inc2);
        }
    }
}

/// <summary>Hand clap: band-passed noise fired as three quick bursts and then a short room tail.</summary>
internal sealed class Clap : Drum
{
    public Clap(int sampleRate, uint seed) : base(sampleRate, seed) { }

    public float CenterHz { get; init; } = 1200f;

    /// <summary>Time constant of the tail, seconds.</summary>
    public double Decay { get; init; } = 0.11;

    public float Level { get; init; } = 0.5f;

    public override int HitLength => Samples(0.03 + Decay * 7);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Hit(Bus bus, int start, float velocity)
    {
        int sr = SampleRate;
        int total = HitLength;
        var bp = Svf.Create(CenterHz, 1.3f, sr);
        // Each burst and the tail get their own ramped envelope; the loudest one wins.
        var b0 = new Envelope(sr, 0.002, 0.005, 0f, 0.01, Samples(0.02));
        var b1 = new Envelope(sr, 0.002, 0.005, 0f, 0.01, Samples(0.02));
        var b2 = new Envelope(sr, 0.002, 0.005, 0f, 0.01, Samples(0.02));
        var tail = new Envelope(sr, 0.003, Decay, 0f, 0.04, total - Samples(0.03) - Samples(0.04));
        int s1 = Samples(0.009), s2 = Samples(0.018), s3 = Samples(0.025);
        float amp = Level * velocity * 2.5f;

        var w = bus.Writer(start);
        for (int i = 0; i < total; i++)
        {
            float e = b0.Next();
            if (i >= s1)
            {
                e = Math.Max(e, b1.Next());
            }
            if (i >= s2)
            {
                e = Math.Max(e, b2.Next());
            }
            if (i >= s3)
            {
                e = Math.Max(e, 0.7f * tail.Next());
            }
            if (!w.Add(bp.Band(Noise.NextSigned()) * e * amp))
            {
                break;
            }
        }
    }
}

/// <summary>
/// Hi-hat / cymbal: high-passed white noise, optionally mixed with a cluster of
/// inharmonic square waves for a metallic ring. Short decay for closed, long for open or crash.
/// </summary>
internal sealed class Cymbal : Drum
{
    // Inharmonic tones (Hz) for the metallic layer; no two are in a simple ratio.
    private static readonly double[] MetalHz = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    public Cymbal(int sampleRate, uint seed) : base(sampleRate, seed) { }

    /// <summary>Time constant of the decay, seconds.</summary>
    public double Decay { get; init; } = 0.035;

    public float Cutoff { get; init; } = 7000f;

    /// <summary>Share of the metallic square cluster, 0..1.</summary>
    public float Metal { get; init; } = 0.3f;

    public float Level { get; init; } = 0.25f;

    // Seven time constants (-60 dB) is plenty once the final 20 ms taper is added.
    public override int HitLength => Samples(Decay * 7 + 0.02);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Hit(Bus bus, int start, float velocity)
    {
        int sr = SampleRate;
        int total = HitLength;
        var env = new Envelope(sr, 0.002, Decay, 0f, 0.02, total - Samples(0.02));
        var hp = Svf.Create(Cutoff, 0.8f, sr);
        var hp2 = Svf.Create(Cutoff * 0.8f, 0.7f, sr);
        Span<double> phase = stackalloc double[MetalHz.Length];
        Span<double> inc = stackalloc double[MetalHz.Length];
        for (int k = 0; k < MetalHz.Length; k++)
        {
            // Scaled up so the cluster sits in the cymbal's band rather than the mids.
            inc[k] = MetalHz[k] * 2.6 / sr;
            phase[k] = Noise.NextFloat();
        }
        float amp = Level * velocity;

        var w = bus.Writer(start);
        for (int i = 0; i < total; i++)
        {
            float metal = 0f;
            if (Metal > 0f)
            {
                for (int k = 0; k < phase.Length; k++)
                {
                    metal += phase[k] < 0.5 ? 1f : -1f;
                    double p = phase[k] + inc[k];
                    phase[k] = p >= 1.0 ? p - 1.0 : p;
                }
                metal *= 1f / 6f;
            }
            float raw = (1f - Metal) * Noise.NextSigned() + Metal * metal;
            float v = hp2.High(hp.High(raw));
            if (!w.Add(v * env.Next() * amp))
            {
                break;
            }
        }
    }
}
