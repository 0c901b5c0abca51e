using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Whole-buffer effects. Anything with memory (filters, echoes, reverb) takes a <c>loop</c> flag:
/// on a loop it runs over the buffer twice and keeps only the second pass, so its state at the
/// start already holds the tail of the loop's own end and the seam joins without a click.
/// </summary>
internal static class Effects
{
    /// <summary>Filters <paramref name="data"/> in place with a one-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Lowpass(float[] data, float cutoff, int sampleRate, bool loop)
    {
        var f = new OnePole(cutoff, sampleRate);
        if (loop)
        {
            for (int i = 0; i < data.Length; i++)
            {
                f.Low(data[i]);
            }
        }
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = f.Low(data[i]);
        }
    }

    /// <summary>Filters <paramref name="data"/> in place with a one-pole high-pass at <paramref name="cutoff"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Highpass(float[] data, float cutoff, int sampleRate, bool loop)
    {
        var f = new OnePole(cutoff, sampleRate);
        if (loop)
        {
            for (int i = 0; i < data.Length; i++)
            {
                f.High(data[i]);
            }
        }
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = f.High(data[i]);
        }
    }

    /// <summary>
    /// Feedback echo: adds to <paramref name="output"/> the repeats of <paramref name="input"/>
    /// (not the dry signal), each <paramref name="delay"/> samples later, <paramref name="feedback"/>
    /// times quieter and darkened by a low-pass at <paramref name="damping"/> Hz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] input, float[] output, int delay, float feedback, float damping, float wet, int sampleRate, bool loop)
    {
        var line = new float[Math.Max(1, delay)];
        var tone = new OnePole(damping, sampleRate);
        int pos = 0;
        int passes = loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < input.Length; i++)
            {
                float delayed = line[pos];
                float repeat = tone.Low(delayed);
                line[pos] = input[i] + repeat * feedback;
                if (++pos == line.Length)
                {
                    pos = 0;
                }
                if (write)
                {
                    output[i] += repeat * wet;
                }
            }
        }
    }

    // Comb and all-pass lengths (samples at 44.1 kHz) of a classic Schroeder-Moorer room;
    // mutually prime-ish so their echoes do not line up into a flutter.
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllpassLengths = [556, 441, 341];

    /// <summary>
    /// Mono room reverb (parallel damped combs into series all-passes). Adds only the wet
    /// signal to <paramref name="output"/>.
    /// </summary>
    /// <param name="room">Comb feedback, 0.7 (small) .. 0.9 (hall).</param>
    /// <param name="damp">0..1, how fast highs die in the tail.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] input, float[] output, float room, float damp, float wet, int sampleRate, bool loop)
    {
        double scale = sampleRate / 44100.0;
        int nc = CombLengths.Length;
        int na = AllpassLengths.Length;
        var combs = new float[nc][];
        var combPos = new int[nc];
        var combStore = new float[nc];
        for (int k = 0; k < nc; k++)
        {
            combs[k] = new float[Math.Max(1, (int)(CombLengths[k] * scale))];
        }
        var alls = new float[na][];
        var allPos = new int[na];
        for (int k = 0; k < na; k++)
        {
            alls[k] = new float[Math.Max(1, (int)(AllpassLengths[k] * scale))];
        }
        // Keep the bass out of the room: a 200 Hz high-pass on the way in.
        var pre = new OnePole(200f, sampleRate);
        float inGain = 0.06f;
        float damp1 = Math.Clamp(damp, 0f, 0.99f);
        float damp2 = 1f - damp1;

        int passes = loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < input.Length; i++)
            {
                float x = pre.High(input[i]) * inGain;
                float sum = 0f;
                for (int k = 0; k < nc; k++)
                {
                    float[] buf = combs[k];
                    int p = combPos[k];
                    float y = buf[p];
                    combStore[k] = y * damp2 + combStore[k] * damp1;
                    buf[p] = x + combStore[k] * room;
                    combPos[k] = p + 1 == buf.Length ? 0 : p + 1;
                    sum += y;
                }
                for (int k = 0; k < na; k++)
                {
                    float[] buf = alls[k];
                    int p = allPos[k];
                    float b = buf[p];
                    buf[p] = sum + b * 0.5f;
                    sum = b - sum;
                    allPos[k] = p + 1 == buf.Length ? 0 : p + 1;
                }
                if (write)
                {
                    output[i] += sum * wet;
                }
            }
        }
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(float[] target, float[] source, float gain)
    {
        int n = Math.Min(target.Length, source.Length);
        for (int i = 0; i < n; i++)
        {
            target[i] += source[i] * gain;
        }
    }

    /// <summary>Subtracts the mean so the clip has exactly no DC offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(float[] data)
    {
        double sum = 0;
        for (int i = 0; i < data.Length; i++)
        {
            sum += data[i];
        }
        float mean = (float)(sum / Math.Max(1, data.Length));
        for (int i = 0; i < data.Length; i++)
        {
            data[i] -= mean;
        }
    }

    /// <summary>
    /// Memoryless soft knee: transparent below <paramref name="threshold"/>, then bends smoothly
    /// (matching slope) towards 1.0 so peaks are rounded off instead of clipped.
    /// Being memoryless it cannot disturb a loop seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftLimit(float[] data, float threshold)
    {
        float t = Math.Clamp(threshold, 0.1f, 0.99f);
        float room = 1f - t;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            float a = Math.Abs(x);
            if (a > t)
            {
                float y = t + room * MathF.Tanh((a - t) / room);
                data[i] = x < 0 ? -y : y;
            }
        }
    }

    public static float Peak(float[] data)
    {
        float peak = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            float a = Math.Abs(data[i]);
            if (a > peak)
            {
                peak = a;
            }
        }
        return peak;
    }

    /// <summary>Scales so the largest sample is exactly <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] data, float peak)
    {
        float current = Peak(data);
        if (current <= 0f)
        {
            return;
        }
        float g = peak / current;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= g;
        }
    }

    /// <summary>
    /// Raised-cosine fades so a one-shot starts and ends at exactly zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(float[] data, int fadeIn, int fadeOut)
    {
        int n = data.Length;
        fadeIn = Math.Clamp(fadeIn, 1, n);
        fadeOut = Math.Clamp(fadeOut, 1, n);
        for (int i = 0; i < fadeIn; i++)
        {
            data[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        }
        for (int i = 0; i < fadeOut; i++)
        {
            // i = 0 is the very last sample, which ends at exactly zero.
            data[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
        }
    }
}

/// <summary>
/// Sidechain-style ducking: each trigger (a kick) pulls a bus's level down and lets it swell
/// back, the familiar "pumping" that keeps pads out of the kick's way.
/// </summary>
internal sealed class Ducker
{
    private readonly float[] _amount;
    private readonly int _sampleRate;

    public Ducker(int length, int sampleRate)
    {
        _amount = new float[Math.Max(1, length)];
        _sampleRate = sampleRate;
    }

    /// <summary>Starts a duck at sample <paramref name="start"/>; wraps around the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Trigger(int start, float strength = 1f)
    {
        int n = _amount.Length;
        int attack = (int)(0.005 * _sampleRate);
        int length = (int)(0.4 * _sampleRate);
        float fall = (float)Math.Exp(-1.0 / (0.09 * _sampleRate));
        float level = 1f;
        int idx = ((start % n) + n) % n;
        for (int i = 0; i < length; i++)
        {
            float a;
            if (i < attack)
            {
                a = i / (float)attack;
            }
            else
            {
                a = level;
                level *= fall;
            }
            // Taper to exactly zero at the end so the recovery never steps.
            float taper = 1f - i / (float)length;
            a *= strength * taper;
            if (a > _amount[idx])
            {
                _amount[idx] = a;
            }
            if (++idx == n)
            {
                idx = 0;
            }
        }
    }

    /// <summary>Applies the ducking to <paramref name="data"/>; <paramref name="depth"/> is the deepest cut (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(float[] data, float depth)
    {
        int n = Math.Min(data.Length, _amount.Length);
        for (int i = 0; i < n; i++)
        {
            data[i] *= 1f - depth * _amount[i];
        }
    }
}
