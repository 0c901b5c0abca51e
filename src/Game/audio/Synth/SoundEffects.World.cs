using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// The world's own sounds: the wind of each sky band, the wind turbine, the turntables, the car's engine and the
/// door. The beds are seamless loops (their end is cross-faded into their start); the door's are one-shots that
/// start and end at zero. Levels are set afterwards by <see cref="MixLevels"/>.
/// </summary>
internal static partial class SoundEffects
{
    /// <summary>Seconds of each wind loop: long enough that its gusts do not read as a pattern.</summary>
    public const double WindSeconds = 8.0;

    /// <summary>Day wind: a soft, broad breeze around 500 Hz whose gusts swell and fall over a few seconds.</summary>
    public static float[] WindDay(int sr) => Wind(sr, 450f, 0.7f, 0.35f, 0.0, 0x11D1u);

    /// <summary>Night wind: higher and gustier, with a faint whistle over the rush.</summary>
    public static float[] WindNight(int sr) => Wind(sr, 900f, 1.6f, 0.6f, 0.12, 0x11D2u);

    /// <summary>
    /// The thin air of space: an almost still hiss, dark and far, under a slow, quiet pair of high sines a fifth
    /// apart that come and go (nothing to hear but the climber's own breath of a world).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] WindSpace(int sr)
    {
        int n = (int)(WindSeconds * sr), fade = sr / 2;
        var data = new float[n + fade];
        var noise = new Rng(0x11D3u);
        var dark = Svf.Create(320f, 0.7f, sr);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / sr;
            // Whole cycles over the loop: 2 and 3 per 8 s.
            float swell = 0.5f + 0.5f * (float)Math.Sin(2 * Math.PI * 2 * t / WindSeconds);
            float other = 0.5f + 0.5f * (float)Math.Sin(2 * Math.PI * 3 * t / WindSeconds + 1.0);
            float hiss = dark.Low(noise.NextSigned()) * 2.5f;
            data[i] = 0.6f * hiss + 0.12f * swell * Osc.Sine(p1) + 0.08f * other * Osc.Sine(p2);
            Osc.Advance(ref p1, 660.0 / sr);
            Osc.Advance(ref p2, 990.0 / sr);
        }
        return LoopEnds(data, n, fade, sr);
    }

    /// <param name="centre">Band centre of the rush, Hz.</param>
    /// <param name="q">How narrow the band is (higher reads as a colder, whistling wind).</param>
    /// <param name="gustDepth">How far the gusts swing the level (0 to 1).</param>
    /// <param name="whistle">Level of a resonant whistle that follows the gusts.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Wind(int sr, float centre, float q, float gustDepth, double whistle, uint seed)
    {
        int n = (int)(WindSeconds * sr), fade = sr / 2;
        var data = new float[n + fade];
        var noise = new Rng(seed);
        var band = default(Svf);
        var singing = default(Svf);
        var body = Svf.Create(centre * 0.5f, 0.6f, sr);
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / sr;
            // Gusts: two slow waves with whole cycles over the loop (1 and 3 per 8 s), so the loop joins.
            double gust = 0.6 * Math.Sin(2 * Math.PI * t / WindSeconds) + 0.4 * Math.Sin(2 * Math.PI * 3 * t / WindSeconds + 0.7);
            float level = (float)(1.0 - gustDepth * (0.5 - 0.5 * gust));
            if ((i & 15) == 0)
            {
                band.Set((float)(centre * (1.0 + 0.35 * gust)), q, sr);
                singing.Set((float)(centre * 2.2 * (1.0 + 0.2 * gust)), 12f, sr);
            }
            float w = noise.NextSigned();
            float v = band.Band(w) * 2f + body.Low(w) * 0.8f + (float)whistle * singing.Band(w) * 4f;
            data[i] = v * level;
        }
        return LoopEnds(data, n, fade, sr);
    }

    /// <summary>
    /// Wind turbine: the whoosh of each blade passing the tower (two a second), over the low hum and whine of its
    /// gearbox, 2 s loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Turbine(int sr)
    {
        int n = 2 * sr, fade = sr / 10;
        var data = new float[n + fade];
        var noise = new Rng(0x7B1Eu);
        var air = Svf.Create(700f, 0.9f, sr);
        double hum = 0, whine = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / sr;
            // Each pass swells and dies: sin² of the blade phase, sharpened so there is a lull between passes.
            double blade = Math.Sin(Math.PI * 2.0 * t);
            float pass = (float)Math.Pow(blade * blade, 2.0);
            float whoosh = air.Band(noise.NextSigned()) * 2.5f * (0.15f + 0.85f * pass);
            float gear = 0.3f * Osc.Sine(hum) + 0.12f * Osc.Sine(2 * hum) + 0.05f * Osc.Sine(whine);
            data[i] = whoosh + gear;
            Osc.Advance(ref hum, 110.0 / sr);
            Osc.Advance(ref whine, 1320.0 / sr);
        }
        return LoopEnds(data, n, fade, sr);
    }

    /// <summary>Turntable: a low mechanical rumble with the soft tick of its gear teeth, four a second, 2 s loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Turntable(int sr)
    {
        int n = 2 * sr, fade = sr / 10;
        var data = new float[n + fade];
        var noise = new Rng(0x7AB1u);
        var rumble = Svf.Create(180f, 0.8f, sr);
        var grind = Svf.Create(1400f, 2f, sr);
        int tickEvery = sr / 4;
        for (int i = 0; i < data.Length; i++)
        {
            float w = noise.NextSigned();
            int sinceTick = i % tickEvery;
            float tick = (float)Math.Exp(-sinceTick / (0.004 * sr));
            float grindLevel = 0.25f + 0.15f * (float)Math.Sin(2 * Math.PI * i / n);
            data[i] = rumble.Low(w) * 3f + grind.Band(w) * grindLevel + tick * 0.35f * grind.Band(noise.NextSigned());
        }
        return LoopEnds(data, n, fade, sr);
    }

    /// <summary>
    /// The car's engine at idle: a four-stroke burble at 90 Hz (firing pulses, band-limited) through a muffler,
    /// 1 s loop. The game raises its pitch with the car's speed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CarEngine(int sr)
    {
        int n = sr, fade = sr / 20;
        var data = new float[n + fade];
        var muffler = Svf.Create(700f, 0.9f, sr);
        var noise = new Rng(0xCA12u);
        double p = 0, wobble = 0;
        for (int i = 0; i < data.Length; i++)
        {
            // A little unevenness between firings (3 a second) keeps it from sounding like a buzzer.
            double f = 90.0 * (1.0 + 0.02 * Osc.Sine(wobble));
            float pulse = Osc.Pulse(p, f / sr, 0.25) + 0.5f * Osc.Saw(p, f / sr);
            data[i] = muffler.Low(pulse + 0.15f * noise.NextSigned());
            Osc.Advance(ref p, f / sr);
            Osc.Advance(ref wobble, 3.0 / sr);
        }
        return LoopEnds(data, n, fade, sr);
    }

    /// <summary>Door opening: a wooden creak gliding up (a resonant pulse train, 22 to 40 clicks a second) and a soft knock, 0.7 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] DoorOpen(int sr) => Door(sr, 0.7, 22.0, 40.0, knockAtEnd: false, 0xD0E1u);

    /// <summary>Door closing: a short creak gliding down into a thud and the click of the latch, 0.6 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] DoorClose(int sr) => Door(sr, 0.6, 38.0, 20.0, knockAtEnd: true, 0xD0E2u);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Door(int sr, double seconds, double fromRate, double toRate, bool knockAtEnd, uint seed)
    {
        int n = (int)(seconds * sr);
        var data = new float[n];
        var wood = Svf.Create(900f, 6f, sr);
        var wood2 = Svf.Create(1750f, 8f, sr);
        var noise = new Rng(seed);
        double clickPhase = 0;
        double creakEnd = knockAtEnd ? 0.65 : 0.85; // of the length
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            double rate = fromRate * Math.Pow(toRate / fromRate, Math.Min(1.0, x / creakEnd));
            double before = clickPhase;
            clickPhase += rate / sr;
            float excite = Math.Floor(clickPhase) > Math.Floor(before) ? 1f : 0f;
            float env = x < creakEnd ? (float)Math.Sin(Math.PI * x / creakEnd) : 0f;
            data[i] = (wood.Band(excite) * 3f + wood2.Band(excite) * 1.5f) * env + 0.02f * noise.NextSigned() * env;
        }
        // The knock (or thud and latch) where the swing ends.
        int at = (int)((knockAtEnd ? creakEnd : 0.1) * n);
        var thud = Svf.Create(140f, 1.2f, sr);
        double pt = 0;
        for (int i = at; i < n; i++)
        {
            double t = (double)(i - at) / sr;
            float e = (float)Math.Exp(-t / 0.05);
            float latch = knockAtEnd && t > 0.04 ? (float)Math.Exp(-(t - 0.04) / 0.004) * noise.NextSigned() * 0.5f : 0f;
            data[i] += (0.8f * Osc.Sine(pt) * e + thud.Low(noise.NextSigned()) * e * 2f) * (knockAtEnd ? 1f : 0.4f) + latch;
            Osc.Advance(ref pt, (95.0 + 40.0 * Math.Exp(-t / 0.02)) / sr);
        }
        return Finish(data, sr, 0.002, 0.05, 0.5f);
    }

    /// <summary>
    /// Makes a seamless loop of the first <paramref name="n"/> samples: the <paramref name="fade"/> samples rendered
    /// past the end are cross-faded (equal power, for uncorrelated noise) into the start, then the DC is removed.
    /// </summary>
    private static float[] LoopEnds(float[] rendered, int n, int fade, int sr)
    {
        var loop = new float[n];
        Array.Copy(rendered, loop, n);
        for (int i = 0; i < fade; i++)
        {
            double x = (double)i / fade;
            loop[i] = (float)(loop[i] * Math.Sin(0.5 * Math.PI * x) + rendered[n + i] * Math.Cos(0.5 * Math.PI * x));
        }
        Effects.Highpass(loop, 30f, sr, loop: true);
        Effects.RemoveDc(loop);
        return loop;
    }
}
