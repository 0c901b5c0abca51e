using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// The climber's own sounds: take-off, landing, footsteps, a refused jump, a fall, a pickup and the finish fanfare.
/// Like the interface sounds they start and end at zero, carry no DC and are normalised to their own peak; the
/// ones heard many times a minute (steps, landings) sit lower, and the game scales them further as they play.
/// </summary>
internal static partial class SoundEffects
{
    /// <summary>The footstep variants, by number: band centre of the scuff (Hz), pitch of the heel tick (Hz), noise seed.</summary>
    private static readonly (float Scuff, double Tick, uint Seed)[] StepVariants =
    [
        (1900f, 175.0, 0x57E9u),
        (2400f, 205.0, 0x57EAu),
        (1550f, 150.0, 0x57EBu),
    ];

    /// <summary>Take-off: a quick triangle blip gliding up an octave and a half (280 to 840 Hz) over a rising puff of air, 0.2 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Jump(int sr)
    {
        int n = (int)(0.2 * sr);
        var data = new float[n];
        var noise = new Rng(0x1A3Fu);
        var air = default(Svf);
        var soften = new OnePole(4000f, sr);
        float toneEnv = 0f, airEnv = 0f;
        float toneFall = (float)Math.Exp(-1.0 / (0.055 * sr));
        float airFall = (float)Math.Exp(-1.0 / (0.045 * sr));
        int attack = (int)(0.004 * sr), airAttack = (int)(0.012 * sr);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            // Up 1.58 octaves with most of the rise in the first 50 ms: reads as a spring, not a siren.
            double f = 280.0 * Math.Pow(3.0, 1.0 - Math.Exp(-t / 0.04));
            if ((i & 15) == 0)
            {
                air.Set((float)(1200.0 + 3800.0 * Math.Min(1.0, t / 0.12)), 1.3f, sr);
            }
            toneEnv = i < attack ? (float)i / attack : toneEnv * toneFall;
            airEnv = i < airAttack ? (float)i / airAttack : airEnv * airFall;
            float tone = 0.75f * Osc.Triangle(p) + 0.35f * Osc.Sine(p);
            float puff = air.Band(soften.Low(noise.NextSigned())) * 3f;
            data[i] = 0.75f * tone * toneEnv + 0.22f * puff * airEnv;
            Osc.Advance(ref p, f / sr);
        }
        return Finish(data, sr, 0.002, 0.03, 0.62f);
    }

    /// <summary>Landing: a soft thud, a sine diving from 150 to 65 Hz under a short burst of dark noise, 0.28 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Land(int sr)
    {
        int n = (int)(0.28 * sr);
        var data = new float[n];
        var noise = new Rng(0x7A4Du);
        var dark = Svf.Create(950f, 0.8f, sr);
        var grit = Svf.Create(2200f, 1.2f, sr);
        float body = 1f, dust = 1f, scuff = 1f;
        float bodyFall = (float)Math.Exp(-1.0 / (0.07 * sr));
        float dustFall = (float)Math.Exp(-1.0 / (0.035 * sr));
        float scuffFall = (float)Math.Exp(-1.0 / (0.012 * sr));
        int attack = (int)(0.002 * sr);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            double f = 65.0 + 85.0 * Math.Exp(-t / 0.025);
            float rise = i < attack ? (float)i / attack : 1f;
            float w = noise.NextSigned();
            // The sine is the weight; the dark noise is what small speakers, which lose the sine, still let through.
            float v = 0.8f * Osc.Sine(p) * body + 1.6f * dark.Low(w) * dust + 0.3f * grit.Band(w) * scuff;
            data[i] = v * rise;
            body *= bodyFall;
            dust *= dustFall;
            scuff *= scuffFall;
            Osc.Advance(ref p, f / sr);
        }
        return Finish(data, sr, 0.001, 0.05, 0.75f);
    }

    /// <summary>
    /// Footstep <paramref name="variant"/> (an index into the three variants): a short scuff of band-passed
    /// noise over a soft heel tick, each variant a little higher or lower, 0.09 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Step(int sr, int variant)
    {
        var (scuffHz, tickHz, seed) = StepVariants[variant];
        int n = (int)(0.09 * sr);
        var data = new float[n];
        var noise = new Rng(seed);
        var band = Svf.Create(scuffHz, 1.4f, sr);
        var soft = new OnePole(5000f, sr);
        float scuff = 1f, tick = 1f;
        float scuffFall = (float)Math.Exp(-1.0 / (0.018 * sr));
        float tickFall = (float)Math.Exp(-1.0 / (0.02 * sr));
        int attack = (int)(0.0015 * sr);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            double f = tickHz * (1.0 + 0.3 * Math.Exp(-t / 0.008));
            float rise = i < attack ? (float)i / attack : 1f;
            float v = 2.2f * band.Band(soft.Low(noise.NextSigned())) * scuff + 0.5f * Osc.Sine(p) * tick;
            data[i] = v * rise;
            scuff *= scuffFall;
            tick *= tickFall;
            Osc.Advance(ref p, f / sr);
        }
        return Finish(data, sr, 0.001, 0.02, 0.45f);
    }

    /// <summary>Refused: a dull, low wooden "bonk", 250 Hz sagging to 185 Hz with a muffled inharmonic knock, 0.3 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Refused(int sr)
    {
        int n = (int)(0.3 * sr);
        var data = new float[n];
        var muffle = Svf.Create(1200f, 0.7f, sr);
        float body = 1f, knock = 1f;
        float bodyFall = (float)Math.Exp(-1.0 / (0.075 * sr));
        float knockFall = (float)Math.Exp(-1.0 / (0.025 * sr));
        int attack = (int)(0.003 * sr);
        double p = 0, pk = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            double f = 185.0 + 65.0 * Math.Exp(-t / 0.04);
            float rise = i < attack ? (float)i / attack : 1f;
            // The knock at 2.76 times the pitch (a wooden bar's second mode) dies fast; the low-pass keeps it dull.
            float v = Osc.Sine(p) * body + 0.45f * Osc.Sine(pk) * knock + 0.2f * Osc.Triangle(p) * body;
            data[i] = muffle.Low(v) * rise;
            body *= bodyFall;
            knock *= knockFall;
            Osc.Advance(ref p, f / sr);
            Osc.Advance(ref pk, 2.76 * f / sr);
        }
        return Finish(data, sr, 0.002, 0.06, 0.65f);
    }

    /// <summary>Fall: a descending whistle (1100 to 260 Hz, with a slight warble) in a falling rush of wind, 0.55 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fall(int sr)
    {
        int n = (int)(0.55 * sr);
        var data = new float[n];
        var noise = new Rng(0xFA11u);
        var wind = default(Svf);
        var soften = new OnePole(5000f, sr);
        double p = 0, lfo = 0;
        double warble = Pitch.Cents(25) - 1.0;
        // sin(pi x^a) swells and dies, loudest at a third of the way: the rush comes at once and trails away.
        double shape = Math.Log(0.5) / Math.Log(0.3);
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            // The glide speeds up as it goes (x^1.4): a drop gathering pace.
            double f = 1100.0 * Math.Pow(260.0 / 1100.0, Math.Pow(x, 1.4));
            if ((i & 15) == 0)
            {
                wind.Set((float)(3500.0 * Math.Pow(500.0 / 3500.0, x)), 1.1f, sr);
            }
            float env = (float)Math.Sin(Math.PI * Math.Pow(x, shape));
            float whistle = Osc.Sine(p) + 0.1f * Osc.Sine(2.0 * p);
            float rush = wind.Band(soften.Low(noise.NextSigned())) * 3.5f;
            data[i] = (0.5f * whistle + 0.5f * rush) * env;
            Osc.Advance(ref p, f * (1.0 + warble * Osc.Sine(lfo)) / sr);
            Osc.Advance(ref lfo, 7.0 / sr);
        }
        return Finish(data, sr, 0.004, 0.04, 0.65f);
    }

    /// <summary>
    /// Pickup: a quick sparkle, an E major flick up (E6 B6 E7, 30 ms apart) of glassy sines, then a few high glints
    /// scattered over the tail, 0.5 s. Higher, faster and shorter than the checkpoint's chime.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pickup(int sr)
    {
        int n = sr / 2;
        var data = new float[n];
        string[] notes = ["E6", "B6", "E7"];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Ping(data, sr, (int)(k * 0.03 * sr), Pitch.Frequency(Pitch.Parse(notes[k])), last ? 0.16 : 0.07, 0.5f);
        }
        // Glints: short pure tones between 3 and 7 kHz, seeded, so the sparkle is the same every time.
        var rng = new Rng(0x5BA2Cu);
        for (int g = 0; g < 7; g++)
        {
            int start = (int)((0.07 + 0.28 * rng.NextFloat()) * sr);
            double f = 3000.0 + 4000.0 * rng.NextFloat();
            Ping(data, sr, start, f, 0.025, 0.12f + 0.08f * rng.NextFloat());
        }
        var echo = new float[n];
        Effects.Echo(data, echo, (int)(0.07 * sr), 0.25f, 7000f, 0.3f, sr, loop: false);
        Effects.MixInto(data, echo, 1f);
        return Finish(data, sr, 0.001, 0.08, 0.7f);
    }

    /// <summary>Adds a struck sine (with a quiet octave) at <paramref name="frequency"/> Hz, decaying with time constant <paramref name="decay"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Ping(float[] data, int sr, int start, double frequency, double decay, float level)
    {
        int attack = Math.Max(1, (int)(0.001 * sr));
        int length = Math.Min(data.Length - start, (int)(decay * 9.2 * sr));
        float fall = (float)Math.Exp(-1.0 / (decay * sr));
        bool octave = 2.0 * frequency < 0.45 * sr;
        double inc = frequency / sr, p = 0;
        float env = level;
        for (int i = 0; i < length; i++)
        {
            float rise = i < attack ? (float)i / attack : 1f;
            float v = Osc.Sine(p) + (octave ? 0.25f * Osc.Sine(2.0 * p) : 0f);
            data[start + i] += v * env * rise;
            if (i >= attack) env *= fall;
            Osc.Advance(ref p, inc);
        }
    }

    /// <summary>
    /// Finish: a brass fanfare in C major, three quick C5s, a held E5, D5 E5 and a ringing G5 over a full C chord,
    /// with chimes and a soft cymbal swell on the last chord, 2.7 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FinishFanfare(int sr)
    {
        int n = (int)(2.7 * sr);
        var bus = new Bus(n, loop: false);
        var brass = new Lead(sr, LeadVoice.Saw) { Attack = 0.015, Decay = 0.25, Sustain = 0.75f, Release = 0.12, Cutoff = 2200f, VibratoCents = 10, VibratoDelay = 0.3, Level = 0.22f };
        var horns = new Lead(sr, LeadVoice.Saw) { Attack = 0.04, Decay = 0.4, Sustain = 0.7f, Release = 0.35, Cutoff = 1500f, VibratoCents = 0, Level = 0.09f };
        var bass = new Bass(sr) { Decay = 0.4, Sustain = 0.7f, Release = 0.15, Level = 0.3f };
        var bell = new Bell(sr) { Decay = 0.35, Level = 0.12f };
        const double last = 0.94; // the final chord, seconds
        const double hold = 1.25; // how long it is held, seconds

        void Note(Instrument voice, double at, double seconds, string name, float velocity) =>
            voice.Play(bus, (int)(at * sr), (int)(seconds * sr), Pitch.Frequency(Pitch.Parse(name)), velocity);

        (double At, double Seconds, string Name)[] melody =
        [
            (0.00, 0.09, "C5"), (0.12, 0.09, "C5"), (0.24, 0.09, "C5"), (0.36, 0.28, "E5"),
            (0.70, 0.09, "D5"), (0.82, 0.09, "E5"), (last, hold, "G5"),
        ];
        foreach (var (at, seconds, name) in melody) Note(brass, at, seconds, name, at < last ? 0.8f : 1f);

        Note(bass, 0.00, 0.33, "C3", 0.7f);
        Note(bass, 0.36, 0.52, "G2", 0.7f);
        Note(bass, last, hold, "C3", 0.9f);
        foreach (var name in new[] { "E4", "G4" }) Note(horns, 0.36, 0.52, name, 0.7f);
        foreach (var name in new[] { "C4", "E4", "G4", "C5" }) Note(horns, last, hold, name, 0.9f);
        string[] chimes = ["C6", "E6", "G6", "C7"];
        for (int k = 0; k < chimes.Length; k++) Note(bell, last + 0.06 * k, hold, chimes[k], 0.7f);

        float[] data = bus.Data;
        // A soft cymbal: high-passed noise that blooms on the last chord and dies over about a second.
        var noise = new Rng(0xFA4Fu);
        var hiss = Svf.Create(6500f, 0.7f, sr);
        int from = (int)(last * sr);
        float level = 0f, fall = (float)Math.Exp(-1.0 / (0.45 * sr));
        int attack = (int)(0.008 * sr);
        for (int i = from; i < n; i++)
        {
            int k = i - from;
            level = k < attack ? 0.07f * k / attack : level * fall;
            data[i] += hiss.High(noise.NextSigned()) * level;
        }
        var room = new float[n];
        Effects.Reverb(data, room, 0.8f, 0.4f, 0.5f, sr, loop: false);
        Effects.MixInto(data, room, 1f);
        return Finish(data, sr, 0.002, 0.35, 0.8f);
    }
}
