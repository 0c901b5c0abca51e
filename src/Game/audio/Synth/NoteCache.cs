using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Renders each distinct note of an instrument once and mixes copies after that. Music loops
/// repeat the same notes over and over, so this removes most of the synthesis work.
/// Velocity is grouped into tenths: a note is rendered at its group's velocity and then only
/// scaled in level, so small humanising differences do not force fresh renders.
/// </summary>
internal sealed class NoteCache : Instrument
{
    private const float VelocitySteps = 10f;

    private readonly Instrument _inner;
    private readonly Dictionary<(long Frequency, int Gate, int Velocity), float[]> _notes = [];

    public NoteCache(Instrument inner, int sampleRate) : base(sampleRate) => _inner = inner;

    public override double ReleaseTime => _inner.ReleaseTime;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Bus bus, int start, int gate, double frequency, float velocity)
    {
        int group = Math.Max(1, (int)MathF.Round(velocity * VelocitySteps));
        float groupVelocity = group / VelocitySteps;
        var key = (BitConverter.DoubleToInt64Bits(frequency), gate, group);
        if (!_notes.TryGetValue(key, out float[]? note))
        {
            var scratch = new Bus(_inner.NoteLength(gate), loop: false);
            _inner.Play(scratch, 0, gate, frequency, groupVelocity);
            note = TrimSilence(scratch.Data);
            _notes.Add(key, note);
        }
        float scale = velocity / groupVelocity;
        var w = bus.Writer(start);
        for (int i = 0; i < note.Length; i++)
        {
            if (!w.Add(note[i] * scale))
            {
                break;
            }
        }
    }

    // Percussive notes often die out long before their nominal length.
    private static float[] TrimSilence(float[] data)
    {
        int end = data.Length;
        while (end > 0 && data[end - 1] == 0f)
        {
            end--;
        }
        return end == data.Length ? data : data.AsSpan(0, end).ToArray();
    }
}
