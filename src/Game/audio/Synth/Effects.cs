using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Whole-buffer effects. Anything with memory takes a <c>loop</c> flag so that, on a loop, the
/// start of the buffer already hears the tail of the loop's own end and the seam joins without
/// a click: filters run over the buffer twice and keep the second pass; echo and reverb fold the
/// tail that rings past the end back onto the start.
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
    /// On a loop the repeats that run past the end are folded onto the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] input, float[] output, int delay, float feedback, float damping, float wet, int sampleRate, bool loop)
    {
        var line = new float[Math.Max(1, delay)];
        var tone = new OnePole(damping, sampleRate);
        int pos = 0;
        int n = input.Length;
        // Enough repeats to fall 100 dB.
        int repeats = (int)Math.Ceiling(Math.Log(1e-5) / Math.Log(Math.Clamp(feedback, 0.01f, 0.95f)));
        int tail = loop ? (repeats + 1) * line.Length : 0;
        for (int i = 0; i < n + tail; i++)
        {
            float delayed = line[pos];
            float repeat = tone.Low(delayed);
            line[pos] = (i < n ? input[i] : 0f) + repeat * feedback;
            if (++pos == line.Length)
            {
                pos = 0;
            }
            output[i < n ? i : (i - n) % n] += repeat * wet;
        }
    }

    // Comb and all-pass lengths (samples at 44.1 kHz) of a classic Schroeder-Moorer room;
    // mutually prime-ish so their echoes do not line up into a flutter.
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllpassLengths = [556, 441, 341];

    /// <summary>Seconds of reverb tail that a loop folds back onto its start.</summary>
    private const double ReverbTail = 3.0;

    /// <summary>
    /// Mono room reverb (parallel damped combs into series all-passes). Adds only the wet
    /// signal to <paramref name="output"/>. On a loop the tail that rings past the end is
    /// folded onto the start, exactly as it would ring over the top when the loop repeats.
    /// </summary>
    /// <param name="room">Comb feedback, 0.7 (small) .. 0.9 (hall).</param>
    /// <param name="damp">0..1, how fast highs die in the tail.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] input, float[] output, float room, float damp, float wet, int sampleRate, bool loop)
    {
        double scale = sampleRate / 44100.0;
        var c0 = new Comb((int)(CombLengths[0] * scale));
        var c1 = new Comb((int)(CombLengths[1] * scale));
        var c2 = new Comb((int)(CombLengths[2] * scale));
        var c3 = new Comb((int)(CombLengths[3] * scale));
        var c4 = new Comb((int)(CombLengths[4] * scale));
        var c5 = new Comb((int)(CombLengths[5] * scale));
        var a0 = new Allpass((int)(AllpassLengths[0] * scale));
        var a1 = new Allpass((int)(AllpassLengths[1] * scale));
        var a2 = new Allpass((int)(AllpassLengths[2] * scale));
        // Keep the bass out of the room: a 200 Hz high-pass on the way in.
        var pre = new OnePole(200f, sampleRate);
        float d1 = Math.Clamp(damp, 0f, 0.99f);
        int n = input.Length;
        int tail = loop ? (int)(ReverbTail * sampleRate) : 0;
        for (int i = 0; i < n + tail; i++)
        {
            float x = pre.High(i < n ? input[i] : 0f) * 0.06f;
            float sum = c0.Process(x, room, d1) + c1.Process(x, room, d1) + c2.Process(x, room, d1)
                + c3.Process(x, room, d1) + c4.Process(x, room, d1) + c5.Process(x, room, d1);
            sum = a2.Process(a1.Process(a0.Process(sum)));
            output[i < n ? i : (i - n) % n] += sum * wet;
        }
    }

    /// <summary>Feedback comb with a one-pole low-pass in the loop (highs decay faster, like a real room).</summary>
    private struct Comb
    {
        private readonly float[] _buf;
        private int _pos;
        private float _store;

        public Comb(int length)
        {
            _buf = new float[Math.Max(1, length)];
            _pos = 0;
            _store = 0f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x, float feedback, float damp)
        {
            float y = _buf[_pos];
            _store = y + (_store - y) * damp;
            _buf[_pos] = x + _store * feedback;
            if (++_pos == _buf.Length)
            {
                _pos = 0;
            }
            return y;
        }
    }

    /// <summary>Schroeder all-pass: smears echoes into a dense wash without colouring the tone.</summary>
    private struct Allpass
    {
        private readonly float[] _buf;
        private int _pos;

        public Allpass(int length)
        {
            _buf = new float[Math.Max(1, length)];
            _pos = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            float b = _buf[_pos];
            _buf[_pos] = x + b * 0.5f;
            if (++_pos == _buf.Length)
            {
                _pos = 0;
            }
            return b - x;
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
