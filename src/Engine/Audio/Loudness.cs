namespace Torvane.Engine;

/// <summary>
/// Loudness and peak measures of mono PCM, so levels can be set and checked in numbers rather than by ear.
/// Integrated loudness follows ITU-R BS.1770: K-weighting (a high shelf of about +4 dB above 2 kHz and a
/// high-pass near 38 Hz), mean square over 400 ms blocks overlapping by 75 %, an absolute gate at −70 LUFS and a
/// relative gate 10 LU under the loudness of the blocks that passed the first. A mono channel has weight 1, so a
/// full-scale 997 Hz sine reads −3.01 LUFS. True peak is estimated by 4× oversampling.
/// </summary>
public static class Loudness
{
    /// <summary>Block length of the gated measure, seconds.</summary>
    public const double BlockSeconds = 0.4;
    /// <summary>Blocks quieter than this (LUFS) never count.</summary>
    public const double AbsoluteGate = -70.0;
    /// <summary>Blocks more than this many LU under the loudness of the absolute-gated blocks do not count.</summary>
    public const double RelativeGate = -10.0;

    /// <summary>The value returned for silence (or a signal under the absolute gate throughout).</summary>
    public const double Silence = double.NegativeInfinity;

    /// <summary>
    /// Integrated loudness in LUFS of <paramref name="samples"/> at <paramref name="sampleRate"/> Hz. A clip shorter
    /// than one block is measured as one block of its own length (a short click is heard by its own energy, not
    /// diluted by the silence after it). Returns <see cref="Silence"/> when nothing passes the gates.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.IsEmpty) return Silence;
        var weighted = KWeighted(samples, sampleRate);

        int block = (int)Math.Round(BlockSeconds * sampleRate);
        if (weighted.Length <= block) return BlockLoudness(MeanSquare(weighted, 0, weighted.Length));

        // Prefix sums of the squares give each block's energy in constant time.
        var prefix = new double[weighted.Length + 1];
        for (int i = 0; i < weighted.Length; i++) prefix[i + 1] = prefix[i] + (double)weighted[i] * weighted[i];
        int step = block / 4;
        var blocks = new List<double>(weighted.Length / step + 1);
        for (int start = 0; start + block <= weighted.Length; start += step)
            blocks.Add((prefix[start + block] - prefix[start]) / block);

        double sum = 0; int count = 0;
        foreach (var z in blocks)
            if (BlockLoudness(z) > AbsoluteGate) { sum += z; count++; }
        if (count == 0) return Silence;
        double threshold = BlockLoudness(sum / count) + RelativeGate;

        sum = 0; count = 0;
        foreach (var z in blocks)
        {
            double l = BlockLoudness(z);
            if (l > AbsoluteGate && l > threshold) { sum += z; count++; }
        }
        return count == 0 ? Silence : BlockLoudness(sum / count);
    }

    /// <summary>The loudest sample's magnitude in dBFS (0 is full scale); <see cref="Silence"/> for silence.</summary>
    public static double SamplePeakDb(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var x in samples) peak = MathF.Max(peak, MathF.Abs(x));
        return ToDb(peak);
    }

    /// <summary>
    /// Estimated true peak in dBTP: the loudest magnitude of the signal reconstructed at 4× the sample rate
    /// (a windowed-sinc interpolator), which catches the overs between samples that a converter would produce.
    /// Only the stretches within 6 dB of the sample peak are interpolated: a band-limited signal rises at most about
    /// 3 dB between two samples (a tone at a quarter of the rate, sampled off its crests), so an over from two samples
    /// both 6 dB under the peak would need content the interpolator itself does not pass.
    /// </summary>
    public static double TruePeakDb(ReadOnlySpan<float> samples)
    {
        var taps = Interpolator;
        int half = TapsPerPhase / 2;
        float samplePeak = 0f;
        foreach (var x in samples) samplePeak = MathF.Max(samplePeak, MathF.Abs(x));
        float near = samplePeak * 0.5f;
        double peak = samplePeak;
        for (int i = 0; i < samples.Length; i++)
        {
            if (MathF.Abs(samples[i]) < near && (i + 1 >= samples.Length || MathF.Abs(samples[i + 1]) < near)) continue;
            // Phases between sample i and i + 1.
            for (int phase = 1; phase < Oversampling; phase++)
            {
                double v = 0;
                int row = phase * TapsPerPhase;
                for (int k = 0; k < TapsPerPhase; k++)
                {
                    int j = i - half + 1 + k;
                    if ((uint)j < (uint)samples.Length) v += taps[row + k] * samples[j];
                }
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return ToDb(peak);
    }

    /// <summary>20·log10 of a magnitude; <see cref="Silence"/> for 0.</summary>
    public static double ToDb(double magnitude) => magnitude > 0 ? 20.0 * Math.Log10(magnitude) : Silence;

    /// <summary>The magnitude of <paramref name="db"/> decibels.</summary>
    public static double FromDb(double db) => Math.Pow(10.0, db / 20.0);

    /// <summary><paramref name="samples"/> through the K-weighting filter (both stages, designed for this rate).</summary>
    public static float[] KWeighted(ReadOnlySpan<float> samples, int sampleRate)
    {
        var output = new float[samples.Length];
        var shelf = Biquad.HighShelf(sampleRate);
        var highPass = Biquad.HighPass(sampleRate);
        for (int i = 0; i < samples.Length; i++) output[i] = (float)highPass.Next(shelf.Next(samples[i]));
        return output;
    }

    private static double BlockLoudness(double meanSquare) => meanSquare > 0 ? -0.691 + 10.0 * Math.Log10(meanSquare) : Silence;

    private static double MeanSquare(float[] data, int from, int length)
    {
        double sum = 0;
        for (int i = from; i < from + length; i++) sum += (double)data[i] * data[i];
        return length > 0 ? sum / length : 0;
    }

    private const int Oversampling = 4;
    private const int TapsPerPhase = 16;
    private static readonly double[] Interpolator = BuildInterpolator();

    // Row p holds the taps that give the value p/4 of the way from sample i to i + 1 out of samples
    // i − 7 … i + 8: a Hann-windowed sinc, each row scaled to unit gain at DC.
    private static double[] BuildInterpolator()
    {
        var taps = new double[Oversampling * TapsPerPhase];
        int half = TapsPerPhase / 2;
        for (int p = 0; p < Oversampling; p++)
        {
            double frac = (double)p / Oversampling, sum = 0;
            for (int k = 0; k < TapsPerPhase; k++)
            {
                double x = k - (half - 1) - frac; // distance in samples from the point wanted
                double sinc = Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * x / (half + 1));
                taps[p * TapsPerPhase + k] = sinc * window;
                sum += sinc * window;
            }
            for (int k = 0; k < TapsPerPhase; k++) taps[p * TapsPerPhase + k] /= sum;
        }
        return taps;
    }

    /// <summary>One second-order section in direct form I, in doubles (the shelf's gain is tiny per sample).</summary>
    private struct Biquad
    {
        private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }

        // The two stages of the K-weighting, from their analogue prototypes by the bilinear transform, so that any
        // sample rate gets the response the standard tabulates at 48 kHz.
        public static Biquad HighShelf(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10.0, gainDb / 20.0), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1.0 + k / q + k * k;
            return new Biquad
            {
                _b0 = (vh + vb * k / q + k * k) / a0,
                _b1 = 2.0 * (k * k - vh) / a0,
                _b2 = (vh - vb * k / q + k * k) / a0,
                _a1 = 2.0 * (k * k - 1.0) / a0,
                _a2 = (1.0 - k / q + k * k) / a0,
            };
        }

        public static Biquad HighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1.0 + k / q + k * k;
            return new Biquad
            {
                _b0 = 1.0, _b1 = -2.0, _b2 = 1.0,
                _a1 = 2.0 * (k * k - 1.0) / a0,
                _a2 = (1.0 - k / q + k * k) / a0,
            };
        }
    }
}
