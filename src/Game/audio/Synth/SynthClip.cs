namespace Ovrin.Audio.Synth;

/// <summary>
/// One rendered sound: mono samples in [-1, 1] at <paramref name="SampleRate"/> Hz.
/// Music clips are seamless loops: the last sample flows straight into the first.
/// </summary>
public sealed record SynthClip(string Name, float[] Samples, int SampleRate)
{
    /// <summary>Length of the clip in seconds.</summary>
    public double Duration => SampleRate > 0 ? (double)Samples.Length / SampleRate : 0.0;
}
