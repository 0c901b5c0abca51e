using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// A mono mix buffer that notes are summed into. A looping bus wraps writes past its end
/// back to the start, so release tails and echoes of the last bar ring on into the first bar
/// and the loop point is seamless. A one-shot bus simply drops anything past its end.
/// </summary>
internal sealed class Bus
{
    public Bus(int length, bool loop)
    {
        Data = new float[Math.Max(1, length)];
        Loop = loop;
    }

    public float[] Data { get; }

    public bool Loop { get; }

    public int Length => Data.Length;

    /// <summary>
    /// Adds <paramref name="source"/> times <paramref name="scale"/> starting at sample
    /// <paramref name="start"/>, wrapping (loop) or clipping (one-shot) at the end.
    /// </summary>
    public void AddScaled(int start, ReadOnlySpan<float> source, float scale)
    {
        int n = Data.Length;
        if (!Loop)
        {
            int from = Math.Max(0, -start);
            int to = Math.Min(source.Length, n - start);
            if (to > from)
            {
                Dsp.AddScaled(Data.AsSpan(start + from, to - from), source[from..to], scale);
            }
            return;
        }
        int index = ((start % n) + n) % n;
        while (!source.IsEmpty)
        {
            int count = Math.Min(source.Length, n - index);
            Dsp.AddScaled(Data.AsSpan(index, count), source[..count], scale);
            source = source[count..];
            index = 0;
        }
    }

    /// <summary>Cursor that adds samples starting at <paramref name="start"/> (samples).</summary>
    public BusWriter Writer(int start)
    {
        int n = Data.Length;
        int index = Loop ? ((start % n) + n) % n : start;
        return new BusWriter(Data, Loop, index);
    }
}

/// <summary>Write cursor into a <see cref="Bus"/>; a small struct so the inner loops stay allocation-free.</summary>
internal struct BusWriter
{
    private readonly float[] _data;
    private readonly bool _loop;
    private int _index;

    public BusWriter(float[] data, bool loop, int index)
    {
        _data = data;
        _loop = loop;
        _index = index;
    }

    /// <summary>Adds one sample and moves on. False once a one-shot bus is full: stop rendering.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Add(float v)
    {
        int i = _index;
        if ((uint)i < (uint)_data.Length)
        {
            _data[i] += v;
            _index = i + 1;
            return true;
        }
        if (i < 0)
        {
            // A one-shot note that starts before the buffer: drop samples until it enters.
            _index = i + 1;
            return true;
        }
        if (!_loop)
        {
            return false;
        }
        _data[0] += v;
        _index = 1;
        return true;
    }
}
