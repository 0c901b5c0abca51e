using System;
using System.Globalization;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Equal-tempered pitch with A4 = 440 Hz. Notes are MIDI numbers (C4 = 60, A4 = 69).
/// </summary>
internal static class Pitch
{
    public const double A4 = 440.0;

    public static double Frequency(double midi) => A4 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Frequency ratio for a detune given in cents (hundredths of a semitone).</summary>
    public static double Cents(double cents) => Math.Pow(2.0, cents / 1200.0);

    /// <summary>Parses a note name such as "C4", "F#5" or "Bb3" into a MIDI number.</summary>
    public static int Parse(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"Not a note name: '{name}'"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            pc += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (i >= name.Length || !int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"Note name needs an octave: '{name}'");
        }
        return (octave + 1) * 12 + pc;
    }
}
