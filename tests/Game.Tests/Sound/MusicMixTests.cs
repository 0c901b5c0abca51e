/*
 * Mixes small recipes whose results can be worked out by hand, then turns the measuring functions
 * on synthetic signals to check them too. The fader and room tests take a sine recipe, derive its
 * Song with MusicComposer.SongOf, render it with MusicComposer.Mix and read the levels through
 * MusicMeasure. Those readings mean something only while the sine and twin-bar tests at the end
 * hold, so look at those first when several fail together. Chord inversion and the length check of
 * an Arrangement are tested without rendering.
 */
using Ovrin.Audio.Synth;

namespace Torvane.Game.Tests.Sound;

/// <summary>The mix mechanism every recipe goes through, and the measuring code the music tests trust.</summary>
public sealed class MusicMixTests
{
    private const int Rate = GameSounds.SampleRate;

    /// <summary>
    /// A recipe of two two-bar sections at 120 bpm (8 s) whose composer writes a steady sine of
    /// about 442 Hz that fits the loop, and is far from zero where the faders' ramps begin.
    /// </summary>
    private static MixRecipe SineRecipe(float firstDb, float secondDb, float send = 0f) => new("test", 120, 0, 1u,
        [new("a", 2, Parts.Pad, LevelDb: firstDb), new("b", 2, Parts.Pad, LevelDb: secondDb)],
        Rhythm: new(0f), Harmony: new(send), Lead: new(0f), RoomSize: 0.8f, RoomDamp: 0.4f,
        a =>
        {
            float[] data = a[MixBus.Harmony].Data;
            // Rounding to whole cycles lets the last sample lead straight back into the first:
            // 441.75 * 8 s gives 3534 cycles. A fractional count would put a jump at the loop's
            // seam that the step check would blame on the faders.
            int cycles = (int)Math.Round(441.75 * data.Length / a.SampleRate);
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = 0.5f * MathF.Sin(2f * MathF.PI * cycles * i / data.Length);
            }
        });

    public static TheoryData<float, float> Faders() => new()
    {
        { 0f, -6f },
        { 4f, 0f },
        { -3f, 3f },
    };

    [Theory]
    [MemberData(nameof(Faders))]
    public void Section_faders_set_each_section_s_level_and_ramp_across_the_seam_without_a_step(float firstDb, float secondDb)
    {
        MixRecipe recipe = SineRecipe(firstDb, secondDb);
        Song song = MusicComposer.SongOf(recipe, Rate);
        float[] mix = MusicComposer.Mix(recipe, song);
        // The second section begins after two bars, 4 s in. Both windows below stay a quarter of a
        // second away from this sample and from the loop's ends, which keeps the ramps out of the
        // averages.
        int half = song.SampleAt(2 * Song.StepsPerBar);

        // A 0.5 sine is -9.03 dB RMS; each section keeps it, moved by its fader (the ramps touch only their edges).
        double first = MusicMeasure.RmsDb(mix, Rate / 4, half - Rate / 4);
        double second = MusicMeasure.RmsDb(mix, half + Rate / 4, mix.Length - Rate / 4);
        // With a fader of -3 dB the first section should read -12.03 dB; the last argument
        // compares to one decimal place.
        Assert.Equal(-9.03 + firstDb, first, 1);
        Assert.Equal(-9.03 + secondDb, second, 1);

        // No step anywhere, the loop's seam included: a 442 Hz sine at 0.5 moves at most 0.032 a sample,
        // at its loudest fader 0.5 * 10^(4/20) that is 0.05.
        float largest = MathF.Abs(mix[0] - mix[^1]);
        for (int i = 1; i < mix.Length; i++)
        {
            largest = MathF.Max(largest, MathF.Abs(mix[i] - mix[i - 1]));
        }
        Assert.True(largest < 0.055f, $"largest step {largest:F3}");
    }

    [Fact]
    public void The_room_hears_only_what_the_buses_send_it()
    {
        // One song serves both mixes because the send changes neither tempo nor form, so the
        // outputs line up sample by sample and differ only by the room.
        Song song = MusicComposer.SongOf(SineRecipe(0, 0), Rate);
        float[] dry = MusicComposer.Mix(SineRecipe(0, 0, send: 0f), song);
        float[] wet = MusicComposer.Mix(SineRecipe(0, 0, send: 0.5f), song);
        double difference = 0;
        for (int i = 0; i < dry.Length; i++)
        {
            difference += Math.Abs(wet[i] - dry[i]);
        }
        Assert.True(difference / dry.Length > 1e-3, "a send of 0.5 adds no room");
        Assert.Equal(-9.03, MusicMeasure.RmsDb(dry, 0, dry.Length), 1); // no send: the dry sine, untouched
    }

    [Fact]
    public void An_arrangement_refuses_a_song_of_another_length_than_its_form()
    {
        // The form adds up to 2 + 2 = 4 bars, so the 3-bar song below cannot fit it.
        MixRecipe recipe = SineRecipe(0, 0);
        var error = Assert.Throws<ArgumentException>(() => new Arrangement(recipe, new Song(Rate, 120, 3)));
        Assert.Contains("3 bars", error.Message);
    }

    /// <summary>
    /// Each inversion lifts the lowest remaining note by 12 semitones: one step turns 57 into 69 at
    /// the top, a second turns 60 into 72. Four steps on a four-note chord give the chord back
    /// unchanged, not an octave higher, so the count wraps at the chord's size.
    /// </summary>
    public static TheoryData<int[], int, int[]> Inversions() => new()
    {
        { [57, 60, 64, 67], 0, [57, 60, 64, 67] },
        { [57, 60, 64, 67], 1, [60, 64, 67, 69] },
        { [57, 60, 64, 67], 2, [64, 67, 69, 72] },
        { [57, 60, 64, 67], 4, [57, 60, 64, 67] },
        { [55, 59, 62], 1, [59, 62, 67] },
    };

    [Theory]
    [MemberData(nameof(Inversions))]
    public void A_chord_s_inversion_moves_its_lowest_notes_up_an_octave_and_leaves_the_chord_itself_alone(int[] voicing, int inversion, int[] expected)
    {
        var chord = new ChordShape("x", 45, voicing);
        Assert.Equal(expected, chord.Inverted(inversion));
        Assert.Equal(expected.Length, voicing.Length);
        Assert.Equal(voicing, chord.Voicing);
    }

    public static TheoryData<string, double, double> Sines() => new()
    {
        // name, frequency (Hz), amplitude
        { "sub", 40, 0.5 },
        { "bass", 110, 0.5 },
        { "treble", 1000, 0.25 },
        { "air", 6000, 0.8 },
    };

    [Theory]
    [MemberData(nameof(Sines))]
    public void The_measures_place_a_sine_where_it_is(string name, double hz, double amplitude)
    {
        var s = new float[Rate * 2];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        }
        // The Hann window spreads a sine over neighbouring bins of about 5 Hz, so the test tones
        // keep clear of the 60 Hz split: 40 Hz stays below it and 110 Hz above.
        double[] p = MusicMeasure.PowerSpectrum(s);
        double below = MusicMeasure.ShareBelow(p, 60, Rate);
        Assert.True(hz < 60 ? below > 0.99 : below < 0.01, $"{name}: {below:P2} below 60 Hz");
        // A double as third argument is an absolute tolerance, here 0.8 Hz at 40 Hz; the int in
        // the next assertion means decimal places instead.
        Assert.Equal(hz, MusicMeasure.Centroid(p, Rate), hz * 0.02);
        Assert.Equal(20 * Math.Log10(amplitude / Math.Sqrt(2)), MusicMeasure.RmsDb(s, 0, s.Length), 2);
    }

    public static TheoryData<string, double> BarSets() => new()
    {
        { "one bar repeated at other levels", 1.0 },
        { "independent noise", 0.0 },
        { "one pair of copies in eight", 0.25 },
    };

    [Theory]
    [MemberData(nameof(BarSets))]
    public void Twin_bars_are_copies_whatever_their_level_and_only_copies(string set, double expected)
    {
        const int bar = 4410, bars = 8;
        // The fixed seed gives the same noise on each run, so the expected shares cannot fail by
        // chance.
        var rng = new Random(7);
        var s = new float[bar * bars];
        float[] first = Enumerable.Range(0, bar).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
        for (int b = 0; b < bars; b++)
        {
            for (int i = 0; i < bar; i++)
            {
                // Bar b of the repeated set is scaled from 1.0 down to 0.3, never to silence,
                // which would have no correlation to measure. In the pair set bar 5 copies bar 2,
                // already filled by then, and the other bars fall through to noise: 2 twins of 8
                // give 0.25.
                s[b * bar + i] = set switch
                {
                    "one bar repeated at other levels" => first[i] * (1f - 0.1f * b),
                    "one pair of copies in eight" when b == 5 => s[2 * bar + i],
                    _ => (float)(rng.NextDouble() * 2 - 1),
                };
            }
        }
        // Nine entries for eight bars: TwinBarShare takes the last one as the end of the track.
        var starts = Enumerable.Range(0, bars + 1).Select(b => b * bar).ToList();
        Assert.Equal(expected, MusicMeasure.TwinBarShare(s, starts), 3);
    }
}
