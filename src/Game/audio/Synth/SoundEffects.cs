using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// One-shot interface and gameplay sounds. Each starts and ends at exactly zero
/// (raised-cosine fades), has no DC, and is normalised to its own peak so the set sits
/// at a consistent level under the music.
/// </summary>
internal static partial class SoundEffects
{
    /// <summary>Checkpoint reached: a bright chime arpeggio up a C major chord (G5 C6 E6 G6 C7), 1 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Checkpoint(int sr)
    {
        int n = sr; // 1.0 s
        var bus = new Bus(n, loop: false);
        var bell = new Bell(sr) { Decay = 0.28, Level = 0.3f };
        var lastBell = new Bell(sr) { Decay = 0.4, Level = 0.3f };
        string[] notes = ["G5", "C6", "E6", "G6", "C7"];
        double spacing = 0.065; // seconds between notes of the arpeggio
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            int start = (int)(i * spacing * sr);
            int gate = n - start;
            float velocity = 0.75f + 0.05f * i;
            (last ? lastBell : bell).Play(bus, start, gate, Pitch.Frequency(Pitch.Parse(notes[i])), velocity);
        }
        float[] data = bus.Data;
        // A short, dark echo makes it shimmer without smearing the notes.
        var echo = new float[n];
        Effects.Echo(data, echo, (int)(0.11 * sr), 0.3f, 5000f, 0.3f, sr, loop: false);
        Effects.MixInto(data, echo, 1f);
        return Finish(data, sr, 0.002, 0.15, 0.8f);
    }

    /// <summary>Soft, low interface blip (around A4), 0.1 s.</summary>
    public static float[] ButtonLow(int sr) => Blip(sr, 440.0, 0.6f);

    /// <summary>Short, higher interface blip (around A5), 0.1 s.</summary>
    public static float[] ButtonHigh(int sr) => Blip(sr, 880.0, 0.55f);

    /// <summary>Coin pick-up / purchase: B5 flicking up to a ringing E6, 0.5 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Purchase(int sr)
    {
        int n = sr / 2;
        var data = new float[n];
        double f1 = Pitch.Frequency(Pitch.Parse("B5"));
        double f2 = Pitch.Frequency(Pitch.Parse("E6"));
        int split = (int)(0.075 * sr);
        var first = new Envelope(sr, 0.002, 0.2, 0.8f, 0.008, split - (int)(0.008 * sr));
        var second = new Envelope(sr, 0.002, 0.14, 0f, 0.05, n - split);
        var tone = Svf.Create(6000f, 0.7f, sr);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            bool isFirst = i < split;
            double f = isFirst ? f1 : f2;
            double inc = f / sr;
            float e = isFirst ? first.Next() : second.Next();
            float raw = 0.45f * Osc.Pulse(p, inc, 0.5) + 0.6f * Osc.Sine(p);
            data[i] = tone.Low(raw) * e;
            Osc.Advance(ref p, inc);
        }
        return Finish(data, sr, 0.002, 0.04, 0.75f);
    }

    /// <summary>Panel opening: a rising whoosh (swept noise) with a rising tone, 0.3 s.</summary>
    public static float[] Open(int sr) => Sweep(sr, 0.3, 300.0, 900.0, 600f, 5000f, 0.6, 0xF00Du);

    /// <summary>Panel closing: the same gesture falling, 0.3 s.</summary>
    public static float[] Close(int sr) => Sweep(sr, 0.3, 900.0, 300.0, 5000f, 600f, 0.3, 0xC105Eu);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Blip(int sr, double baseHz, float peak)
    {
        int n = sr / 10; // 0.1 s
        var data = new float[n];
        var env = new Envelope(sr, 0.003, 0.03, 0f, 0.01, n - (int)(0.01 * sr));
        var noise = new Rng((uint)baseHz);
        var click = new OnePole(2500f, sr);
        float clickLevel = 0.15f;
        float clickMul = (float)Math.Exp(-1.0 / (0.002 * sr));
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            // Starts a quarter above and settles quickly: reads as a "tap" rather than a beep.
            double f = baseHz * (1.0 + 0.25 * Math.Exp(-t / 0.012));
            double inc = f / sr;
            float tone = Osc.Sine(p) + 0.15f * Osc.Sine(2.0 * p);
            float c = click.Low(noise.NextSigned()) * clickLevel;
            data[i] = (tone + c) * env.Next();
            clickLevel *= clickMul;
            Osc.Advance(ref p, inc);
        }
        return Finish(data, sr, 0.002, 0.012, peak);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="peakAt">Where (0..1 of the length) the swell is loudest: late for a rise, early for a fall.</param>
    private static float[] Sweep(int sr, double seconds, double fromHz, double toHz, float noiseFrom, float noiseTo, double peakAt, uint seed)
    {
        int n = (int)(seconds * sr);
        var data = new float[n];
        var noise = new Rng(seed);
        var band = default(Svf);
        double p = 0;
        double ratio = toHz / fromHz;
        double noiseRatio = noiseTo / noiseFrom;
        // sin(pi * x^a) rises from 0 and returns to 0, peaking where x^a = 1/2.
        double shape = Math.Log(0.5) / Math.Log(peakAt);
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            // Exponential glides: equal musical steps per unit time.
            double f = fromHz * Math.Pow(ratio, x);
            if ((i & 15) == 0)
            {
                band.Set((float)(noiseFrom * Math.Pow(noiseRatio, x)), 2.5f, sr);
            }
            float env = (float)Math.Sin(Math.PI * Math.Pow(x, shape));
            float tone = Osc.Sine(p) + 0.3f * Osc.Triangle(p);
            float air = band.Band(noise.NextSigned()) * 3f;
            data[i] = (0.6f * tone + 0.4f * air) * env;
            Osc.Advance(ref p, f / sr);
        }
        return Finish(data, sr, 0.003, 0.02, 0.7f);
    }

    private static float[] Finish(float[] data, int sr, double fadeIn, double fadeOut, float peak)
    {
        Effects.Highpass(data, 30f, sr, loop: false);
        Effects.RemoveDc(data);
        Effects.FadeEdges(data, (int)(fadeIn * sr), (int)(fadeOut * sr));
        Effects.Normalize(data, peak);
        return data;
    }
}
