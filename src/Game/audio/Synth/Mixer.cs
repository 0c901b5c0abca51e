using System.Collections.Generic;

namespace Ovrin.Audio.Synth;

/// <summary>One part of a track's mix (drums, bass, keys, a reverb return...) with its fader level.</summary>
internal sealed record Stem(string Name, float[] Data, float Gain);

/// <summary>Sums stems and masters the result.</summary>
internal static class Mixer
{
    /// <summary>Loudest sample a finished music loop may reach, leaving headroom under full scale.</summary>
    public const float MusicPeak = 0.89f;

    /// <summary>Sums the stems at their gains, then masters the loop.</summary>
    public static float[] MixLoop(IReadOnlyList<Stem> stems, int length, int sampleRate)
    {
        var mix = new float[length];
        foreach (Stem stem in stems)
        {
            Effects.MixInto(mix, stem.Data, stem.Gain);
        }
        return MasterLoop(mix, sampleRate);
    }

    /// <summary>
    /// Final stage of a music loop: a 25 Hz high-pass against rumble, a soft knee that rounds off
    /// the few drum transients poking above the body of the mix, then exactly zero DC and a fixed peak.
    /// Every step is either memoryless or run around the loop, so the seam stays continuous.
    /// </summary>
    public static float[] MasterLoop(float[] mix, int sampleRate)
    {
        Effects.Highpass(mix, 25f, sampleRate, loop: true);
        Effects.RemoveDc(mix);
        Effects.Normalize(mix, 1f);
        Effects.SoftLimit(mix, 0.7f);
        Effects.RemoveDc(mix);
        Effects.Normalize(mix, MusicPeak);
        return mix;
    }
}
