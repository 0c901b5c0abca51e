namespace Torvane.Game.Tests.Sound;

/// <summary>
/// Listening by numbers: the spectrum, loudness and repetition figures of a rendered track,
/// computed here with our own FFT so the tests do not trust the synthesiser to describe itself.
/// </summary>
public static class MusicMeasure
{
    /// <summary>FFT frame length in samples (186 ms at 44.1 kHz: about 5 Hz per bin).</summary>
    public const int FrameSize = 8192;

    /// <summary>
    /// Long-term power spectrum: the mean of Hann-windowed frame power spectra, hop of half a frame.
    /// Element k covers k * sampleRate / <see cref="FrameSize"/> Hz.
    /// </summary>
    public static double[] PowerSpectrum(float[] samples)
    {
        int half = FrameSize / 2;
        var power = new double[half + 1];
        var window = new double[FrameSize];
        for (int i = 0; i < FrameSize; i++)
        {
            window[i] = 0.5 - 0.5 * Math.Cos(2.0 * Math.PI * i / FrameSize);
        }
        var re = new double[FrameSize];
        var im = new double[FrameSize];
        int frames = 0;
        for (int start = 0; start + FrameSize <= samples.Length; start += half)
        {
            for (int i = 0; i < FrameSize; i++)
            {
                re[i] = samples[start + i] * window[i];
                im[i] = 0.0;
            }
            Fft(re, im);
            for (int k = 0; k <= half; k++)
            {
                power[k] += re[k] * re[k] + im[k] * im[k];
            }
            frames++;
        }
        for (int k = 0; k <= half; k++)
        {
            power[k] /= Math.Max(1, frames);
        }
        return power;
    }

    /// <summary>Share (0..1) of the power below <paramref name="hz"/>, DC excluded.</summary>
    public static double ShareBelow(double[] power, double hz, int sampleRate)
    {
        double below = 0, total = 0;
        for (int k = 1; k < power.Length; k++)
        {
            double f = k * (double)sampleRate / FrameSize;
            total += power[k];
            if (f < hz)
            {
                below += power[k];
            }
        }
        return total > 0 ? below / total : 0;
    }

    /// <summary>Power-weighted mean frequency, Hz: the higher, the brighter the track sounds.</summary>
    public static double Centroid(double[] power, int sampleRate)
    {
        double weighted = 0, total = 0;
        for (int k = 1; k < power.Length; k++)
        {
            weighted += k * (double)sampleRate / FrameSize * power[k];
            total += power[k];
        }
        return total > 0 ? weighted / total : 0;
    }

    /// <summary>RMS level of samples [<paramref name="from"/>, <paramref name="to"/>) in dB full scale.</summary>
    public static double RmsDb(float[] samples, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += samples[i] * (double)samples[i];
        }
        return 10.0 * Math.Log10(Math.Max(sum / Math.Max(1, to - from), 1e-20));
    }

    /// <summary>
    /// Share (0..1) of the bars that have a near sample-identical twin somewhere else in the track:
    /// another bar whose waveform correlates with it at <paramref name="threshold"/> or more (a level
    /// change alone does not make a copy different). <paramref name="barStarts"/> holds each bar's
    /// first sample and, last, the end of the track.
    /// </summary>
    public static double TwinBarShare(float[] samples, IReadOnlyList<int> barStarts, double threshold = 0.98)
    {
        int bars = barStarts.Count - 1;
        int length = int.MaxValue;
        for (int b = 0; b < bars; b++)
        {
            length = Math.Min(length, barStarts[b + 1] - barStarts[b]);
        }
        var energy = new double[bars];
        for (int b = 0; b < bars; b++)
        {
            energy[b] = Dot(samples.AsSpan(barStarts[b], length), samples.AsSpan(barStarts[b], length));
        }
        var twin = new bool[bars];
        for (int a = 0; a < bars; a++)
        {
            for (int b = a + 1; b < bars; b++)
            {
                if (twin[a] && twin[b])
                {
                    continue;
                }
                double c = Dot(samples.AsSpan(barStarts[a], length), samples.AsSpan(barStarts[b], length))
                    / Math.Sqrt(Math.Max(energy[a] * energy[b], 1e-30));
                if (c >= threshold)
                {
                    twin[a] = twin[b] = true;
                }
            }
        }
        return bars > 0 ? twin.Count(t => t) / (double)bars : 0;
    }

    private static double Dot(ReadOnlySpan<float> x, ReadOnlySpan<float> y)
    {
        double sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += x[i] * (double)y[i];
        }
        return sum;
    }

    /// <summary>In-place iterative radix-2 complex FFT; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2.0 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1.0, ci = 0.0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci;
                    double ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double next = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = next;
                }
            }
        }
    }
}
