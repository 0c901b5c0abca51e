using System;
using System.Collections.Generic;
using System.Globalization;

namespace Ovrin.Audio.Synth;

/// <summary>
/// The time grid of one looping track: 4/4 bars of sixteen sixteenth-note steps.
/// Positions are given in steps (fractions allowed) and turned into sample indices here,
/// so every instrument of the arrangement agrees on where a beat falls.
/// </summary>
internal sealed class Song
{
    public const int StepsPerBar = 16;

    public Song(int sampleRate, double bpm, int bars, double swing = 0.0)
    {
        SampleRate = sampleRate;
        Bpm = bpm;
        Bars = bars;
        Swing = swing;
        SamplesPerStep = sampleRate * 60.0 / (bpm * 4.0);
        Length = (int)Math.Round(bars * StepsPerBar * SamplesPerStep);
    }

    public int SampleRate { get; }

    public double Bpm { get; }

    public int Bars { get; }

    /// <summary>How far (in steps) the off-beat eighths are pushed late for a shuffle feel; 0 is straight.</summary>
    public double Swing { get; }

    public double SamplesPerStep { get; }

    /// <summary>Loop length in samples: an exact whole number of bars.</summary>
    public int Length { get; }

    public Bus NewBus() => new(Length, loop: true);

    /// <summary>Sample index of a grid position (in steps from the top of the loop).</summary>
    public int SampleAt(double step)
    {
        double s = step * SamplesPerStep;
        if (Swing != 0.0)
        {
            double inBeat = step - Math.Floor(step / 4.0) * 4.0;
            if (Math.Abs(inBeat - 2.0) < 1e-6)
            {
                s += Swing * SamplesPerStep;
            }
        }
        return (int)Math.Round(s);
    }

    /// <summary>Plays one note lasting <paramref name="steps"/>; the key is held for <paramref name="legato"/> of that.</summary>
    public void Note(Instrument instrument, Bus bus, double step, double steps, int midi, float velocity,
        double legato = 0.92, int offsetSamples = 0)
    {
        int a = SampleAt(step);
        int b = SampleAt(step + steps);
        int gate = Math.Max(1, (int)((b - a) * legato));
        instrument.Play(bus, a + offsetSamples, gate, Pitch.Frequency(midi), Math.Clamp(velocity, 0f, 1f));
    }

    /// <summary>Plays a chord, each note <paramref name="strumMs"/> later than the one below it.</summary>
    public void Chord(Instrument instrument, Bus bus, double step, double steps, IReadOnlyList<int> notes, float velocity,
        double legato = 0.95, double strumMs = 0.0)
    {
        int strum = (int)(strumMs * 0.001 * SampleRate);
        for (int i = 0; i < notes.Count; i++)
        {
            Note(instrument, bus, step, steps, notes[i], velocity * (1f - 0.04f * i), legato, strum * i);
        }
    }

    /// <summary>Holds a chord from a <see cref="ChordCache"/> (no strum), sounding as <see cref="Chord"/> would.</summary>
    public void Chord(ChordCache chords, Bus bus, double step, double steps, IReadOnlyList<int> notes, float velocity,
        double legato = 0.95)
    {
        int a = SampleAt(step);
        int b = SampleAt(step + steps);
        chords.Play(bus, a, Math.Max(1, (int)((b - a) * legato)), notes, Math.Clamp(velocity, 0f, 1f));
    }

    public void Hit(Drum drum, Bus bus, double step, float velocity) =>
        drum.Hit(bus, SampleAt(step), Math.Clamp(velocity, 0f, 1f));
}

/// <summary>A note of a written melody: position and length in steps, pitch as a MIDI number.</summary>
internal readonly record struct MelodyNote(double Step, double Steps, int Midi);

/// <summary>
/// Compact melody writing: space-separated tokens "NAME:STEPS", e.g. "A5:6 G5:2 r:4",
/// where STEPS is the length in sixteenths and "r" is a rest. "|" marks bar lines and is
/// only checked, never sounded: each bar must add up to exactly sixteen steps.
/// </summary>
internal static class Notation
{
    public static List<MelodyNote> Parse(string text)
    {
        var notes = new List<MelodyNote>();
        double step = 0;
        double barStart = 0;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                CheckBar(text, step - barStart);
                barStart = step;
                continue;
            }
            int colon = token.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                throw new FormatException($"Melody token needs a length: '{token}'");
            }
            double len = double.Parse(token.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            string name = token[..colon];
            if (name != "r")
            {
                notes.Add(new MelodyNote(step, len, Pitch.Parse(name)));
            }
            step += len;
        }
        CheckBar(text, step - barStart);
        return notes;
    }

    private static void CheckBar(string text, double steps)
    {
        if (Math.Abs(steps - Song.StepsPerBar) > 1e-9)
        {
            throw new FormatException($"A bar of '{text}' lasts {steps} steps instead of {Song.StepsPerBar}.");
        }
    }
}

/// <summary>A chord of the progression: the bass root and the voicing the keys play.</summary>
internal sealed record ChordShape(string Name, int Root, int[] Voicing)
{
    /// <summary>The voicing with its lowest <paramref name="inversion"/> notes moved up an octave, lowest first.</summary>
    public int[] Inverted(int inversion)
    {
        var notes = (int[])Voicing.Clone();
        for (int i = 0; i < inversion % notes.Length; i++)
        {
            notes[i] += 12;
        }
        Array.Sort(notes);
        return notes;
    }
}
