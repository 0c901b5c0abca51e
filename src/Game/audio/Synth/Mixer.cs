namespace Ovrin.Audio.Synth;

/// <summary>Masters finished mixes.</summary>
internal static class Mixer
{
    /// <summary>Loudest sample a finished music loop may reach, leaving headroom under full scale.</summary>
    public const float MusicPeak = 0.89f;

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
