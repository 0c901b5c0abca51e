namespace Torvane.Engine.Tests.Audio;

/// <summary>The loudness meter against signals whose loudness is known from the standard's own reference.</summary>
public sealed class LoudnessTests
{
    private static float[] Sine(double hz, double dbfs, double seconds, int rate, double phase = 0)
    {
        var samples = new float[(int)(seconds * rate)];
        double amplitude = Loudness.FromDb(dbfs);
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate + phase));
        return samples;
    }

    // A full-scale 997 Hz sine in one channel reads −3.01 LUFS, and loudness follows level decibel for decibel;
    // the K-weighting is flat there at any sample rate.
    [Theory]
    [InlineData(997.0, 0.0, 48000, -3.01)]
    [InlineData(997.0, 0.0, 44100, -3.01)]
    [InlineData(997.0, -20.0, 44100, -23.01)]
    [InlineData(1000.0, -20.0, 48000, -23.01)]
    [InlineData(997.0, -40.0, 22050, -43.01)]
    public void A_sine_reads_its_reference_loudness(double hz, double dbfs, int rate, double lufs)
    {
        Assert.Equal(lufs, Loudness.Integrated(Sine(hz, dbfs, 5, rate), rate), 0.05);
    }

    // The K-weighting's response relative to 997 Hz, as the standard's own 48 kHz coefficients give it: about
    // +3.4 dB of presence at 10 kHz, and low tones count for less.
    [Theory]
    [InlineData(10000.0, 3.351)]
    [InlineData(100.0, -1.825)]
    [InlineData(30.0, -8.995)]
    public void The_weighting_lifts_the_treble_and_drops_the_deep_bass(double hz, double lu)
    {
        const int rate = 48000;
        double reference = Loudness.Integrated(Sine(997, -20, 5, rate), rate);
        Assert.Equal(lu, Loudness.Integrated(Sine(hz, -20, 5, rate), rate) - reference, 0.05);
    }

    [Fact]
    public void Silence_around_a_tone_is_gated_out_and_a_much_quieter_passage_does_not_pull_it_down()
    {
        const int rate = 44100;
        var tone = Sine(997, -20, 4, rate);
        float[] gapped = [.. new float[rate * 4], .. tone, .. new float[rate * 8]];
        float[] withQuiet = [.. tone, .. Sine(997, -50, 4, rate)];
        float[] withNear = [.. tone, .. Sine(997, -26, 4, rate)];
        double q = Math.Pow(10, -0.6);

        // The 4 s tone fills 37 blocks; the 3 blocks across each edge hold 3/4, 1/2 and 1/4 of it. Silence is under
        // the absolute gate, so 43 blocks count with 40 blocks' worth of energy.
        Assert.Equal(-23.01 + 10 * Math.Log10(40.0 / 43), Loudness.Integrated(gapped, rate), 0.02);
        // A passage 30 dB down is under the relative gate: only the tone's 37 blocks and the 3 across the change count.
        Assert.Equal(-23.01 + 10 * Math.Log10((37 + 1.5 + 1.5e-3) / 40), Loudness.Integrated(withQuiet, rate), 0.02);
        // A passage only 6 dB down is inside the gate and counts: the reading is the mean power of the two halves.
        Assert.Equal(-23.01 + 10 * Math.Log10((1 + q) / 2), Loudness.Integrated(withNear, rate), 0.02);
        Assert.Equal(Loudness.Silence, Loudness.Integrated(new float[rate * 2], rate));
        Assert.Equal(Loudness.Silence, Loudness.Integrated(Sine(997, -80, 2, rate), rate));
    }

    [Fact]
    public void A_click_shorter_than_a_block_is_measured_over_its_own_length()
    {
        const int rate = 44100;
        Assert.Equal(-23.01, Loudness.Integrated(Sine(997, -20, 0.1, rate), rate), 0.3);
    }

    // A sine at a quarter of the sample rate, sampled 45 degrees off its crests, never has a sample above
    // 0.707 of its amplitude: the sample peak reads 3 dB low, the true peak finds the crest.
    [Theory]
    [InlineData(-1.0)]
    [InlineData(-6.0)]
    public void The_true_peak_finds_the_crest_between_samples(double dbfs)
    {
        const int rate = 48000;
        var samples = Sine(rate / 4.0, dbfs, 0.5, rate, Math.PI / 4);
        Assert.Equal(dbfs - 3.01, Loudness.SamplePeakDb(samples), 0.02);
        Assert.Equal(dbfs, Loudness.TruePeakDb(samples), 0.2);
        // A slow tone has its crests on samples: both measures agree.
        var slow = Sine(100, dbfs, 0.5, rate);
        Assert.Equal(Loudness.SamplePeakDb(slow), Loudness.TruePeakDb(slow), 0.02);
    }

    [Fact]
    public void A_bad_sample_rate_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Loudness.Integrated(new float[10], 0));
    }
}
