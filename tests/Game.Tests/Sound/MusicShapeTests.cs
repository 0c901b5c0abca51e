using Ovrin.Audio.Synth;

namespace Torvane.Game.Tests.Sound;

/// <summary>The three music tracks, rendered once for the class, with each bar's first sample.</summary>
public sealed class RenderedTracks
{
    public RenderedTracks()
    {
        foreach (MixRecipe recipe in MusicComposer.Recipes)
        {
            float[] samples = GameSounds.Build(recipe.Name).Samples;
            Song song = MusicComposer.SongOf(recipe, GameSounds.SampleRate);
            var bars = Enumerable.Range(0, recipe.Bars).Select(b => song.SampleAt(b * Song.StepsPerBar)).Append(samples.Length).ToList();
            Tracks[recipe.Name] = new Track(recipe, samples, bars, MusicMeasure.PowerSpectrum(samples));
        }
    }

    internal Dictionary<string, Track> Tracks { get; } = [];

    internal sealed record Track(MixRecipe Recipe, float[] Samples, List<int> BarStarts, double[] Spectrum);
}

/// <summary>
/// What the music sounds like, by numbers: long and varied enough not to tire, with sections that
/// rise and fall, a bass that small speakers can play, and brightness that follows the mood.
/// </summary>
public sealed class MusicShapeTests : IClassFixture<RenderedTracks>
{
    private const int Rate = GameSounds.SampleRate;
    private readonly RenderedTracks _tracks;

    public MusicShapeTests(RenderedTracks tracks) => _tracks = tracks;

    public static TheoryData<string> Tracks() => new(MusicComposer.Recipes.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_lasts_two_to_three_minutes_and_its_loop_joins_without_a_click(string name)
    {
        float[] s = _tracks.Tracks[name].Samples;
        double seconds = s.Length / (double)Rate;
        Assert.InRange(seconds, 120.0, 180.0);

        // The step from the last sample back to the first is no bigger than the music's own
        // steps from one sample to the next (its 99.9th percentile); a cut tail would jump far more.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }
        Array.Sort(steps);
        float usual = steps[(int)(steps.Length * 0.999)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= usual, $"{name}: the seam steps {seam:F4}, the music's steps reach {usual:F4}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Sections_differ_in_level_by_three_to_six_dB(string name)
    {
        var t = _tracks.Tracks[name];
        var levels = new List<double>();
        int bar = 0;
        foreach (Section section in t.Recipe.Form)
        {
            levels.Add(MusicMeasure.RmsDb(t.Samples, t.BarStarts[bar], t.BarStarts[bar + section.Bars]));
            bar += section.Bars;
        }
        double range = levels.Max() - levels.Min();
        Assert.True(range is >= 3.0 and <= 6.0,
            $"{name}: section levels {string.Join(" ", levels.Select(l => l.ToString("F1")))} dB span {range:F1} dB");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void At_most_a_tenth_of_the_power_lies_below_60_Hz(string name)
    {
        double share = MusicMeasure.ShareBelow(_tracks.Tracks[name].Spectrum, 60, Rate);
        Assert.True(share <= 0.10, $"{name}: {share:P1} of the power below 60 Hz");
        // The bass is still there, heard through its harmonics: a real share of the power sits in 60-250 Hz.
        double low = MusicMeasure.ShareBelow(_tracks.Tracks[name].Spectrum, 250, Rate) - share;
        Assert.True(low >= 0.15, $"{name}: only {low:P1} of the power in 60-250 Hz");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Hardly_any_bar_has_a_near_sample_identical_twin(string name)
    {
        var t = _tracks.Tracks[name];
        double share = MusicMeasure.TwinBarShare(t.Samples, t.BarStarts);
        Assert.True(share <= 0.10, $"{name}: {share:P0} of the bars have a twin");
    }

    [Fact]
    public void Brightness_rises_from_calm_to_adventure_to_action()
    {
        double[] centroids = MusicComposer.Recipes
            .Select(r => MusicMeasure.Centroid(_tracks.Tracks[r.Name].Spectrum, Rate)).ToArray();
        string figures = string.Join(" < ", centroids.Select(c => $"{c:F0} Hz"));
        // Each step brighter by a margin a listener hears, not a rounding error.
        Assert.True(centroids[1] > centroids[0] * 1.1 && centroids[2] > centroids[1] * 1.1, $"centroids {figures}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_written_phrase_fills_its_four_bars_and_sections_fill_whole_phrases(string name)
    {
        MixRecipe recipe = _tracks.Tracks[name].Recipe;
        foreach (Section section in recipe.Form)
        {
            foreach (Phrase? phrase in (section.Melody ?? []).Concat(section.Doubling ?? []))
            {
                if (phrase != null)
                {
                    var notes = Notation.Parse(phrase.Notes); // throws if a bar does not add up
                    Assert.True(notes[^1].Step + notes[^1].Steps <= 4 * Song.StepsPerBar, $"{name}/{section.Name}: a phrase runs past four bars");
                }
            }
            Assert.True((section.Melody?.Length ?? 0) * 4 <= section.Bars, $"{name}/{section.Name}: more phrases than bars");
            Assert.True((section.Doubling?.Length ?? 0) * 4 <= section.Bars, $"{name}/{section.Name}: more doubling than bars");
        }
    }
}
