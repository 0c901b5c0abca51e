using System;
using System.Buffers;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Whole-buffer effects. Anything with memory takes a <c>loop</c> flag so that, on a loop, the
/// start of the buffer already hears the tail of the loop's own end and the seam joins without
/// a click: filters are first warmed up on the end of the loop; echo and reverb fold the
/// tail that rings past the end back onto the start.
/// </summary>
internal static class Effects
{
    /// <summary>Filters <paramref name="data"/> in place with a one-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Lowpass(float[] data, float cutoff, int sampleRate, bool loop)
    {
        var f = new OnePole(cutoff, sampleRate);
        for (int i = WarmUpStart(data.Length, cutoff, sampleRate, loop); i < data.Length; i++)
        {
            f.Low(data[i]);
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
        for (int i = WarmUpStart(data.Length, cutoff, sampleRate, loop); i < data.Length; i++)
        {
            f.High(data[i]);
        }
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = f.High(data[i]);
        }
    }

    /// <summary>
    /// Steep (24 dB per octave) high-pass at <paramref name="cutoff"/> Hz, in place, on a one-shot
    /// (a rendered note or hit): two flat two-pole sections in series.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowCut(float[] data, float cutoff, int sampleRate)
    {
        var a = Svf.Create(cutoff, 0.707f, sampleRate);
        var b = Svf.Create(cutoff, 0.707f, sampleRate);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = b.High(a.High(data[i]));
        }
    }

    // A one-pole filter forgets its past with time constant 1 / (2 pi fc). Running it first over
    // the loop's last twenty time constants leaves it in the state it would have on the second
    // time round (to within e^-20), so the filtered loop joins seamlessly. Returns the index to
    // start that warm-up from (the buffer's length means no warm-up).
    private static int WarmUpStart(int length, float cutoff, int sampleRate, bool loop)
    {
        if (!loop)
        {
            return length;
        }
        double memory = 20.0 / (2.0 * Math.PI * Math.Max(cutoff, 1f)) * sampleRate;
        return Math.Max(0, length - (int)Math.Ceiling(memory));
    }

    /// <summary>
    /// Feedback echo: adds to <paramref name="output"/> the repeats of <paramref name="input"/>
    /// (not the dry signal), each <paramref name="delay"/> samples later, <paramref name="feedback"/>
    /// times quieter and darkened by a low-pass at <paramref name="damping"/> Hz.
    /// On a loop the repeats that run past the end are folded onto the start.
    /// <paramref name="output"/> may be <paramref name="input"/> itself: each sample is read
    /// before its repeat is added, so the echo is then simply added in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] input, float[] output, int delay, float feedback, float damping, float wet, int sampleRate, bool loop)
    {
        var line = new float[Math.Max(1, delay)];
        var tone = new OnePole(damping, sampleRate);
        int pos = 0;
        int n = input.Length;
        int d = line.Length;
        // Enough repeats to fall 100 dB.
        int repeats = (int)Math.Ceiling(Math.Log(1e-5) / Math.Log(Math.Clamp(feedback, 0.01f, 0.95f)));
        int tail = loop ? (repeats + 1) * d : 0;
        ref float l = ref MemoryMarshal.GetArrayDataReference(line);
        // The body of the clip, then (on a loop) the repeats ringing on past its end with no new
        // input, folded back onto the start.
        for (int i = 0; i < n; i++)
        {
            ref float slot = ref Unsafe.Add(ref l, pos);
            float repeat = tone.Low(slot);
            slot = input[i] + repeat * feedback;
            if (++pos == d)
            {
                pos = 0;
            }
            output[i] += repeat * wet;
        }
        for (int i = 0, o = 0; i < tail && n > 0; i++)
        {
            ref float slot = ref Unsafe.Add(ref l, pos);
            float repeat = tone.Low(slot);
            slot = repeat * feedback;
            if (++pos == d)
            {
                pos = 0;
            }
            output[o] += repeat * wet;
            if (++o == n)
            {
                o = 0;
            }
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
        int n = input.Length;
        if (!loop || n % 2 != 0 || n < 4)
        {
            ReverbCore(input, output, room, damp, wet, sampleRate, loop, inPlace: false);
            return;
        }
        Reverb([input], [1f], output, room, damp, wet, sampleRate);
    }

    /// <summary>
    /// The looping room of <see cref="Reverb(float[], float[], float, float, float, int, bool)"/>
    /// fed by several buses at once, each by its own <paramref name="sends"/> level, so no
    /// full-length send bus has to be summed first. Adds only the wet signal to <paramref name="output"/>,
    /// which may be one of the inputs: they are all read before anything is written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(IReadOnlyList<float[]> inputs, IReadOnlyList<float> sends, float[] output, float room, float damp,
        float wet, int sampleRate)
    {
        int n = output.Length;
        if (n % 2 != 0 || n < 4)
        {
            var send = new float[n];
            for (int b = 0; b < inputs.Count; b++)
            {
                MixInto(send, inputs[b], sends[b]);
            }
            ReverbCore(send, output, room, damp, wet, sampleRate, loop: true, inPlace: false);
            return;
        }
        // The room's tail is dark (its combs are damped), so it runs at half the sample rate,
        // which halves its cost. Decimate with a [1/4 1/2 1/4] kernel (zero at the old Nyquist),
        // reverberate in place, and interpolate back up; all indices wrap around the loop.
        int m = n / 2;
        // The half-rate room is scratch: rented, so the three tracks made at start-up share one
        // buffer instead of each faulting in fresh memory.
        float[] rented = ArrayPool<float>.Shared.Rent(m);
        Array.Clear(rented, 0, m);
        Span<float> half = rented.AsSpan(0, m);
        for (int b = 0; b < inputs.Count; b++)
        {
            float[] input = inputs[b];
            float g = sends[b];
            if (g == 0f)
            {
                continue;
            }
            for (int j = 0; j < m; j++)
            {
                int i = 2 * j;
                float before = input[i == 0 ? n - 1 : i - 1];
                half[j] += g * (0.25f * before + 0.5f * input[i] + 0.25f * input[i + 1]);
            }
        }
        ReverbCore(rented, rented, room, damp, 1f, sampleRate / 2, loop: true, inPlace: true, length: m);
        for (int j = 0; j < m; j++)
        {
            float a = half[j];
            float b = half[j + 1 == m ? 0 : j + 1];
            output[2 * j] += a * wet;
            output[2 * j + 1] += 0.5f * (a + b) * wet;
        }
        ArrayPool<float>.Shared.Return(rented);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // With inPlace, output is input itself: each input sample is read before its wet sample replaces it.
    // length: how much of input (and output) is the signal; all of it unless given.
    private static void ReverbCore(float[] input, float[] output, float room, float damp, float wet, int sampleRate, bool loop,
        bool inPlace, int length = -1)
    {
        double scale = sampleRate / 44100.0;
        int c0 = Delay(CombLengths[0]), c1 = Delay(CombLengths[1]), c2 = Delay(CombLengths[2]);
        int c3 = Delay(CombLengths[3]), c4 = Delay(CombLengths[4]), c5 = Delay(CombLengths[5]);
        int a0 = Delay(AllpassLengths[0]), a1 = Delay(AllpassLengths[1]), a2 = Delay(AllpassLengths[2]);

        // All nine delay lines share one power-of-two ring size and one running write index,
        // so the loop needs a single counter and a mask instead of nine wrap checks.
        int longest = Math.Max(Math.Max(Math.Max(c0, c1), Math.Max(c2, c3)), Math.Max(Math.Max(c4, c5), a0));
        int ring = 1;
        while (ring <= longest)
        {
            ring <<= 1;
        }
        int mask = ring - 1;
        var l0 = new float[ring];
        var l1 = new float[ring];
        var l2 = new float[ring];
        var l3 = new float[ring];
        var l4 = new float[ring];
        var l5 = new float[ring];
        var m0 = new float[ring];
        var m1 = new float[ring];
        var m2 = new float[ring];
        float s0 = 0, s1 = 0, s2 = 0, s3 = 0, s4 = 0, s5 = 0;

        // Keep the bass out of the room: a 200 Hz high-pass on the way in.
        var pre = new OnePole(200f, sampleRate);
        // The combs' damping low-pass is per sample; keep its corner frequency at any rate.
        float keep = MathF.Pow(Math.Clamp(damp, 0f, 0.99f), (float)(1.0 / scale));
        float take = 1f - keep;
        // Comb feedback is per trip round the comb, and a trip lasts the same time at any rate.
        float fb = room;
        int n = length < 0 ? input.Length : length;
        int tail = loop ? (int)(ReverbTail * sampleRate) : 0;
        // The rings are indexed through refs: every index is masked into the ring, so the bounds
        // checks of plain array access would only cost time in the loop that dominates a track's mix.
        ref float r0 = ref MemoryMarshal.GetArrayDataReference(l0);
        ref float r1 = ref MemoryMarshal.GetArrayDataReference(l1);
        ref float r2 = ref MemoryMarshal.GetArrayDataReference(l2);
        ref float r3 = ref MemoryMarshal.GetArrayDataReference(l3);
        ref float r4 = ref MemoryMarshal.GetArrayDataReference(l4);
        ref float r5 = ref MemoryMarshal.GetArrayDataReference(l5);
        ref float q0 = ref MemoryMarshal.GetArrayDataReference(m0);
        ref float q1 = ref MemoryMarshal.GetArrayDataReference(m1);
        ref float q2 = ref MemoryMarshal.GetArrayDataReference(m2);
        for (int t = 0; t < n + tail; t++)
        {
            float x = pre.High(t < n ? input[t] : 0f) * 0.06f;
            int w = t & mask;

            float y0 = Unsafe.Add(ref r0, (t - c0) & mask);
            float y1 = Unsafe.Add(ref r1, (t - c1) & mask);
            float y2 = Unsafe.Add(ref r2, (t - c2) & mask);
            float y3 = Unsafe.Add(ref r3, (t - c3) & mask);
            float y4 = Unsafe.Add(ref r4, (t - c4) & mask);
            float y5 = Unsafe.Add(ref r5, (t - c5) & mask);
            s0 = y0 * take + s0 * keep;
            s1 = y1 * take + s1 * keep;
            s2 = y2 * take + s2 * keep;
            s3 = y3 * take + s3 * keep;
            s4 = y4 * take + s4 * keep;
            s5 = y5 * take + s5 * keep;
            Unsafe.Add(ref r0, w) = x + s0 * fb;
            Unsafe.Add(ref r1, w) = x + s1 * fb;
            Unsafe.Add(ref r2, w) = x + s2 * fb;
            Unsafe.Add(ref r3, w) = x + s3 * fb;
            Unsafe.Add(ref r4, w) = x + s4 * fb;
            Unsafe.Add(ref r5, w) = x + s5 * fb;
            float sum = y0 + y1 + y2 + y3 + y4 + y5;

            float b0 = Unsafe.Add(ref q0, (t - a0) & mask);
            Unsafe.Add(ref q0, w) = sum + b0 * 0.5f;
            sum = b0 - sum;
            float b1 = Unsafe.Add(ref q1, (t - a1) & mask);
            Unsafe.Add(ref q1, w) = sum + b1 * 0.5f;
            sum = b1 - sum;
            float b2 = Unsafe.Add(ref q2, (t - a2) & mask);
            Unsafe.Add(ref q2, w) = sum + b2 * 0.5f;
            sum = b2 - sum;

            if (t < n)
            {
                output[t] = inPlace ? sum * wet : output[t] + sum * wet;
            }
            else
            {
                output[(t - n) % n] += sum * wet;
            }
        }

        int Delay(int samplesAt44k) => Math.Max(1, (int)(samplesAt44k * scale));
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/>.</summary>
    public static void MixInto(float[] target, float[] source, float gain) => Dsp.AddScaled(target, source, gain);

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
/// back, the familiar "pumping" that keeps pads out of the kick's way. The depth is kept at a
/// control rate (one value every <see cref="Block"/> samples, interpolated between), which follows
/// a 5 ms attack closely and keeps a two-minute track's curve small.
/// </summary>
internal sealed class Ducker
{
    /// <summary>Samples between stored values of the curve.</summary>
    private const int Block = 32;

    private readonly float[] _amount;
    private readonly int _length;
    private readonly int _sampleRate;

    public Ducker(int length, int sampleRate)
    {
        _length = Math.Max(1, length);
        _amount = new float[(_length + Block - 1) / Block];
        _sampleRate = sampleRate;
    }

    /// <summary>Starts a duck at sample <paramref name="start"/>; wraps around the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Trigger(int start, float strength = 1f)
    {
        int n = _length;
        int attack = (int)(0.005 * _sampleRate);
        int length = (int)(0.4 * _sampleRate);
        double fall = 0.09 * _sampleRate;
        start = ((start % n) + n) % n;
        // Every stored point from the one at or after the start to the end of the duck.
        int first = (start + Block - 1) / Block;
        for (int b = first; ; b++)
        {
            int i = b * Block - start;
            if (i >= length)
            {
                break;
            }
            float a = i < attack ? i / (float)attack : (float)Math.Exp(-(i - attack) / fall);
            // Taper to exactly zero at the end so the recovery never steps.
            a *= strength * (1f - i / (float)length);
            int k = b % _amount.Length;
            if (a > _amount[k])
            {
                _amount[k] = a;
            }
        }
    }

    /// <summary>Applies the ducking to <paramref name="data"/>; <paramref name="depth"/> is the deepest cut (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(float[] data, float depth)
    {
        int n = Math.Min(data.Length, _length);
        int blocks = _amount.Length;
        const float step = 1f / Block;
        for (int b = 0; b < blocks; b++)
        {
            float from = _amount[b];
            float to = _amount[b + 1 == blocks ? 0 : b + 1];
            int end = Math.Min(n, (b + 1) * Block);
            for (int i = b * Block, k = 0; i < end; i++, k++)
            {
                data[i] *= 1f - depth * (from + (to - from) * (k * step));
            }
        }
    }
}
