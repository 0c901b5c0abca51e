using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Renders each distinct note of an instrument once and mixes copies after that. Music loops
/// repeat the same notes over and over, so this removes most of the synthesis work.
/// Velocity is grouped into fifths: a note is rendered at its group's velocity and then only
/// scaled in level, so humanising differences do not force fresh renders.
/// </summary>
internal sealed class NoteCache : Instrument
{
    private const float VelocitySteps = 5f;

    private readonly Instrument _inner;
    private readonly Dictionary<(long Frequency, int Gate, int Velocity), float[]> _notes = [];

    // One scratch bus per cache, grown to its longest note and cleared between renders: each note
    // then costs one array of its own audible length, not a second, full-length one to trim from.
    private Bus? _scratch;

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
            int length = _inner.NoteLength(gate);
            Bus scratch = Scratch(ref _scratch, length);
            _inner.Play(scratch, 0, gate, frequency, groupVelocity);
            note = TakeAudible(scratch.Data.AsSpan(0, length));
            _notes.Add(key, note);
        }
        bus.AddScaled(start, note, velocity / groupVelocity);
    }

    /// <summary>Drops a rendered note's inaudible end (percussive notes die out long before their nominal length).</summary>
    public static float[] Trim(float[] data)
    {
        int end = Dsp.AudibleLength(data);
        return end == data.Length ? data : data.AsSpan(0, end).ToArray();
    }

    /// <summary>
    /// A silent scratch bus of at least <paramref name="length"/> samples: the one in
    /// <paramref name="scratch"/> cleared (all of it, whatever a render left past its own length),
    /// or a new, longer one.
    /// </summary>
    internal static Bus Scratch(ref Bus? scratch, int length)
    {
        if (scratch == null || scratch.Length < length)
        {
            scratch = new Bus(length, loop: false);
        }
        else
        {
            Array.Clear(scratch.Data);
        }
        return scratch;
    }

    /// <summary>A copy of <paramref name="rendered"/> without its inaudible end.</summary>
    internal static float[] TakeAudible(ReadOnlySpan<float> rendered) => rendered[..Dsp.AudibleLength(rendered)].ToArray();
}

/// <summary>
/// A held chord rendered once per voicing and length and then mixed as one block: a pad that
/// sounds its four notes in every bar of a two-minute track then costs one copy a bar instead
/// of four. The notes themselves come from a <see cref="NoteCache"/>, so chords sharing a note
/// share its rendering.
/// </summary>
internal sealed class ChordCache
{
    private readonly NoteCache _notes;
    private readonly Dictionary<(string Voicing, int Gate, int Velocity), float[]> _chords = [];
    private Bus? _scratch;

    public ChordCache(NoteCache notes) => _notes = notes;

    /// <summary>
    /// Adds the chord <paramref name="midi"/> held for <paramref name="gate"/> samples from
    /// <paramref name="start"/>; voice i sounds at <paramref name="velocity"/> times (1 - 0.04 i),
    /// as <see cref="Song.Chord"/> plays it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Play(Bus bus, int start, int gate, IReadOnlyList<int> midi, float velocity)
    {
        // Velocity in twentieths: a held pad's level hardly varies, and each group is a fresh render.
        int group = Math.Max(1, (int)MathF.Round(velocity * 20f));
        float groupVelocity = group / 20f;
        var key = (string.Join(",", midi), gate, group);
        if (!_chords.TryGetValue(key, out float[]? chord))
        {
            int length = _notes.NoteLength(gate);
            Bus scratch = NoteCache.Scratch(ref _scratch, length);
            for (int i = 0; i < midi.Count; i++)
            {
                _notes.Play(scratch, 0, gate, Pitch.Frequency(midi[i]), groupVelocity * (1f - 0.04f * i));
            }
            chord = NoteCache.TakeAudible(scratch.Data.AsSpan(0, length));
            _chords.Add(key, chord);
        }
        bus.AddScaled(start, chord, velocity / groupVelocity);
    }
}

/// <summary>
/// The same idea for drums: each hit is rendered once per velocity group (tenths) and replayed,
/// the way a drum machine plays back its samples.
/// </summary>
internal sealed class HitCache : Drum
{
    private const float VelocitySteps = 10f;

    private readonly Drum _inner;
    private readonly Dictionary<int, float[]> _hits = [];

    public HitCache(Drum inner, int sampleRate) : base(sampleRate, 1) => _inner = inner;

    /// <summary>Optional one-pole low-pass (Hz) baked into every hit, to darken a whole kit; 0 is off.</summary>
    public float Tone { get; init; }

    /// <summary>Optional steep high-pass (Hz) baked into every hit, so a kick's sub thump does not swamp small speakers; 0 is off.</summary>
    public float LowCut { get; init; }

    public override int HitLength => _inner.HitLength;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Hit(Bus bus, int start, float velocity)
    {
        int group = Math.Max(1, (int)MathF.Round(velocity * VelocitySteps));
        float groupVelocity = group / VelocitySteps;
        if (!_hits.TryGetValue(group, out float[]? hit))
        {
            var scratch = new Bus(_inner.HitLength, loop: false);
            _inner.Hit(scratch, 0, groupVelocity);
            if (Tone > 0f)
            {
                Effects.Lowpass(scratch.Data, Tone, SampleRate, loop: false);
            }
            if (LowCut > 0f)
            {
                Effects.LowCut(scratch.Data, LowCut, SampleRate);
            }
            hit = NoteCache.Trim(scratch.Data);
            _hits.Add(group, hit);
        }
        bus.AddScaled(start, hit, velocity / groupVelocity);
    }
}
