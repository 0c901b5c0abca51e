using Ovrin.Audio.Synth;

namespace Torvane.Game.Tests.Sound;

/// <summary>
/// The mix, measured on the clips the game exports and plays: each clip's integrated loudness and true peak against
/// what its role allows, so a change to a sound or to the composition cannot drift the balance unnoticed.
/// </summary>
public sealed class MixLevelsTests : IClassFixture<GeneratedSounds>
{
    private readonly GeneratedSounds _sounds;

    public MixLevelsTests(GeneratedSounds sounds) => _sounds = sounds;

    private AudioClip Clip(string name) => _sounds.Clips.Single(c => c.Name == name);

    private double Lufs(string name) => Loudness.Integrated(Clip(name).Samples, Clip(name).SampleRate);

    private double TruePeak(string name) => Loudness.TruePeakDb(Clip(name).Samples);

    /// <summary>The tracks in the music button's order; each plays at the button's volume for its place.</summary>
    private static readonly string[] Tracks = ["mfx_music_0", "mfx_music_1", "mfx_music_2"];

    private double PlayedLufs(int track) => Lufs(Tracks[track]) + Loudness.ToDb(UI_ButtonMusic.Track(track).Volume);

    [Fact]
    public void Every_track_plays_at_about_minus_20_LUFS_within_1_LU_of_the_others_and_under_minus_1_dBTP()
    {
        var played = Enumerable.Range(0, Tracks.Length).Select(PlayedLufs).ToArray();
        var report = string.Join(", ", played.Select((l, i) => $"{Tracks[i]} {l:F1}"));
        Assert.All(played, l => Assert.InRange(l, -21.0, -19.0));
        Assert.True(played.Max() - played.Min() <= 1.0, $"tracks as played: {report} LUFS");
        for (int i = 0; i < Tracks.Length; i++)
        {
            double peak = TruePeak(Tracks[i]) + Loudness.ToDb(UI_ButtonMusic.Track(i).Volume);
            Assert.True(peak <= -1.0, $"{Tracks[i]} peaks at {peak:F2} dBTP as played");
            Assert.True(TruePeak(Tracks[i]) < 0, $"{Tracks[i]} clips in its own samples");
        }
    }

    [Fact]
    public void The_first_track_starts_at_the_volume_it_has_when_the_music_button_chooses_it()
    {
        // Otherwise the calm track would jump in loudness the first time the player picks it.
        Assert.Equal(GameAudio.MusicVolume, UI_ButtonMusic.Track(0).Volume);
    }

    public static TheoryData<string, double, double> EffectLoudness() => new()
    {
        // Interface sounds sit level with the music.
        { "sfx_button_low", -21.0, -19.0 },
        { "sfx_button_high", -21.0, -19.0 },
        { "sfx_open", -21.0, -19.0 },
        { "sfx_close", -21.0, -19.0 },
        // Rewards stand out, at most 6 LU over the music (-20 LUFS) and never buried under it.
        { "sfx_checkpoint", -20.0, -14.0 },
        { "sfx_purchase", -20.0, -14.0 },
        { "sfx_pickup", -20.0, -14.0 },
        { "sfx_finish", -20.0, -14.0 },
        // The climber's own single events: about the music's level.
        { "sfx_jump", -24.0, -18.0 },
        { "sfx_refused", -24.0, -18.0 },
        { "sfx_fall", -24.0, -18.0 },
        // Heard many times a minute: under the music, still heard.
        { "sfx_land", -26.0, -20.0 },
        { "sfx_step", -30.0, -22.0 },
        { "sfx_step_2", -30.0, -22.0 },
        { "sfx_step_3", -30.0, -22.0 },
        // The world: a bed under everything.
        { "sfx_door_open", -28.0, -20.0 },
        { "sfx_door_close", -28.0, -20.0 },
        { "amb_wind_day", -34.0, -24.0 },
        { "amb_wind_night", -34.0, -24.0 },
        { "amb_wind_space", -34.0, -24.0 },
        { "amb_turbine", -30.0, -22.0 },
        { "amb_turntable", -30.0, -22.0 },
        { "amb_car", -30.0, -22.0 },
    };

    [Theory]
    [MemberData(nameof(EffectLoudness))]
    public void Each_effect_is_as_loud_as_its_role_and_peaks_at_most_minus_6_dBTP(string name, double fromLufs, double toLufs)
    {
        Assert.InRange(Lufs(name), fromLufs, toLufs);
        double peak = TruePeak(name);
        Assert.True(peak <= -6.0 + 0.01, $"{name} peaks at {peak:F2} dBTP");
    }

    [Fact]
    public void Every_clip_has_its_place_in_the_level_table()
    {
        var covered = EffectLoudness().Select(row => (string)row[0]).Concat(Tracks).ToHashSet();
        Assert.Equal(GameSounds.Names.OrderBy(n => n, StringComparer.Ordinal), covered.OrderBy(n => n, StringComparer.Ordinal));
    }

    public static TheoryData<string> Loops() => new(GameSounds.Names.Where(n => n.StartsWith("amb_", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_world_loop_joins_its_end_to_its_start_without_a_step(string name)
    {
        var s = Clip(name).Samples;
        double typical = 0;
        for (int i = 1; i < s.Length; i++) typical = Math.Max(typical, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"{name}: seam step {Math.Abs(s[0] - s[^1]):F4}, largest step inside {typical:F4}");
    }
}
