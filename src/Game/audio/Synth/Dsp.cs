using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Bulk buffer arithmetic, vectorised where the hardware allows. Each element is computed
/// with the same single multiply and add as the scalar code, so results do not depend on
/// the vector width of the machine.
/// </summary>
internal static class Dsp
{
    /// <summary>destination[i] += source[i] * scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> destination, ReadOnlySpan<float> source, float scale)
    {
        int n = Math.Min(destination.Length, source.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var s = new Vector<float>(scale);
            var dst = MemoryMarshal.Cast<float, Vector<float>>(destination[..n]);
            var src = MemoryMarshal.Cast<float, Vector<float>>(source[..n]);
            for (int k = 0; k < dst.Length; k++)
            {
                dst[k] += src[k] * s;
            }
            i = dst.Length * Vector<float>.Count;
        }
        for (; i < n; i++)
        {
            destination[i] += source[i] * scale;
        }
    }

    /// <summary>data[i] *= gain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> data, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            var v = MemoryMarshal.Cast<float, Vector<float>>(data);
            for (int k = 0; k < v.Length; k++)
            {
                v[k] *= g;
            }
            i = v.Length * Vector<float>.Count;
        }
        for (; i < data.Length; i++)
        {
            data[i] *= gain;
        }
    }

    /// <summary>
    /// Length of <paramref name="data"/> once its inaudible end is dropped: everything after
    /// the last sample above -80 dB of the clip's peak.
    /// </summary>
    public static int AudibleLength(ReadOnlySpan<float> data)
    {
        float peak = 0f;
        foreach (float x in data)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }
        float floor = peak * 1e-4f;
        int end = data.Length;
        while (end > 0 && Math.Abs(data[end - 1]) <= floor)
        {
            end--;
        }
        return end;
    }
}
