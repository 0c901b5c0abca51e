using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Waveform building blocks. Phases are in cycles (0..1), increments in cycles per sample
/// (frequency / sample rate). Saw and pulse use PolyBLEP corrections so that bright notes
/// do not alias into audible whistles.
/// </summary>
internal static class Osc
{
    private const int TableSize = 4096;
    private const int TableMask = TableSize - 1;

    // One cycle of sine plus a guard point so interpolation never wraps.
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            table[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        }
        return table;
    }

    /// <summary>sin(2*pi*phase) for any phase, by table lookup with linear interpolation
    /// (error around 1e-7, far below 16-bit resolution, and much cheaper than Math.Sin).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase)
    {
        double x = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        i &= TableMask;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    /// <summary>Two-sample polynomial band-limited step residual.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1.0);
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (float)(t * t + t + t + 1.0);
        }
        return 0f;
    }

    /// <summary>Band-limited rising saw in [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(double t, double dt) => (float)(2.0 * t - 1.0) - PolyBlep(t, dt);

    /// <summary>Band-limited pulse in [-1, 1]; duty is the fraction of the cycle spent high.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(double t, double dt, double duty)
    {
        float v = t < duty ? 1f : -1f;
        v += PolyBlep(t, dt);
        double t2 = t - duty;
        if (t2 < 0.0)
        {
            t2 += 1.0;
        }
        v -= PolyBlep(t2, dt);
        return v;
    }

    /// <summary>Triangle in [-1, 1]; its harmonics fall off fast enough that it needs no correction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(double t) => (float)(t < 0.5 ? 4.0 * t - 1.0 : 3.0 - 4.0 * t);

    /// <summary>Cheap smooth saturation (a rational tanh approximation), exact +/-1 beyond |x| = 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x > 3f)
        {
            return 1f;
        }
        if (x < -3f)
        {
            return -1f;
        }
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Advances a phase by one sample and wraps it into [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Advance(ref double phase, double inc)
    {
        phase += inc;
        if (phase >= 1.0)
        {
            phase -= Math.Floor(phase);
        }
    }
}
