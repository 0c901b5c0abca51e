/*
 * Drives a scene's sound manager through its music calls, stepping the host's clock between them,
 * and checks what the game sees and what the listener hears. The game's side is read from the
 * sources in musicList, IsMusicPlay and the "music" preference; the listener's side from
 * AudioMixer, as counts of playing and fading sources or as mixed output. The two can differ: a
 * track stops for the game at once while the mixer still fades it out. xUnit creates the class
 * anew for each test, so each starts with its own scene and disposes of it afterwards.
 */
using Ovrin;

namespace Torvane.Game.Tests.Sound;

/// <summary>Switching music tracks by name, and the music switch.</summary>
public sealed class MusicTests : IDisposable
{
    private readonly SoundScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Switching_A_to_B_to_A_stops_each_and_restarts_the_first_source_from_its_start()
    {
        _s.Manager.PlayMusic("A", 0.3f);
        var a = _s.Music("A");
        Assert.True(a.IsPlaying && a.Loop);
        Assert.Same(_s.Manager.Transform, a.Transform.Parent);

        _s.Host.StepSeconds(1.0);
        _s.Manager.PlayMusic("B", 0.4f);
        var b = _s.Music("B");
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);

        _s.Host.StepSeconds(0.5);
        // A has played for a second by now, so the zero time checked below can only come from a
        // restart, not a resume. Its source is reused, which is why the list stays at two.
        _s.Manager.PlayMusic("A", 0.7f);

        Assert.False(b.IsPlaying);
        Assert.Same(a, _s.Music("A"));
        Assert.True(a.IsPlaying);
        Assert.Equal(0f, a.Time, 3);
        Assert.Equal(0.7f, a.Volume);
        Assert.Equal(2, _s.Manager.musicList.Count);
        Assert.True(_s.Manager.IsMusicPlay("A"));
        Assert.False(_s.Manager.IsMusicPlay("B"));
    }

    [Fact]
    public void Asking_for_the_track_that_plays_changes_nothing_not_even_its_volume()
    {
        _s.Manager.PlayMusic("mfx_music_0", 0.5f);
        _s.Host.StepSeconds(1.0);
        _s.Manager.PlayMusic("mfx_music_0", 0.9f);
        SoundUtils.Music();
        _s.Manager.PlayMusic("mfx_music_0");

        var track = _s.Music("mfx_music_0");
        Assert.Equal(0.5f, track.Volume);
        // No time passes after the repeated requests, so a restart would show here as a time near
        // 0 instead of the second already played.
        Assert.InRange(track.Time, 0.95f, 1.05f);
        Assert.Single(_s.Manager.musicList);
    }

    [Fact]
    public void A_looping_track_keeps_playing_past_its_end()
    {
        _s.Manager.PlayMusic("A");
        _s.Host.StepSeconds(4.0);
        Assert.True(_s.Manager.IsMusicPlay("A"));
        // A call without a volume takes the manager's volumeMusic.
        Assert.Equal(_s.Manager.volumeMusic, _s.Music("A").Volume);
    }

    [Fact]
    public void MusicOff_silences_at_once_and_MusicOn_starts_nothing_until_the_next_PlayMusic()
    {
        _s.Manager.PlayMusic("A");
        _s.Manager.MusicOff();
        Assert.Equal(0, PlayerPrefs.GetInt("music"));
        Assert.False(_s.Manager.IsMusicPlay("A"));

        _s.Manager.PlayMusic("B"); // refused while off: no source is made
        Assert.Single(_s.Manager.musicList);

        _s.Manager.MusicOn();
        // Half a second of frames gives a track that wrongly resumed on its own the chance to show
        // up.
        _s.Host.StepSeconds(0.5);
        Assert.False(_s.Manager.IsMusicPlay("A"));
        _s.Manager.PlayMusic("A");
        Assert.True(_s.Manager.IsMusicPlay("A"));
    }

    [Fact]
    public void A_refused_track_is_logged_with_the_prefix_only_when_debugLevel_is_set()
    {
        _s.Manager.MusicOff();
        _s.Manager.PlayMusic("A");
        Assert.Empty(_s.Log.Lines);

        // The same refusal is repeated with only the flag changed, so the single line logged must
        // come from this second call.
        _s.Manager.debugLevel = true;
        _s.Manager.PlayMusic("A");
        Assert.Equal("[SoundManager.class] - Is Music Off : A", Assert.Single(_s.Log.Lines).Message);
    }

    [Fact]
    public void ReplayMusic_follows_the_music_switch_and_PlayContinue_the_sound_switch()
    {
        _s.Manager.PlayMusic("A");
        // A needs a source to replay, but a stopped one, so that any playing seen later comes from
        // the call under test.
        _s.Manager.StopMusic("A");

        _s.Manager.SoundOff();
        _s.Manager.PlayContinue("A");
        Assert.False(_s.Manager.IsMusicPlay("A")); // music on, sound off: nothing

        _s.Manager.SoundOn();
        // Writing the preference directly, without MusicOff, shows that ReplayMusic reads the
        // stored value when it is called.
        PlayerPrefs.SetInt("music", 0);
        _s.Manager.ReplayMusic("A");
        Assert.False(_s.Manager.IsMusicPlay("A")); // music off: nothing
        _s.Manager.PlayContinue("A");
        Assert.True(_s.Manager.IsMusicPlay("A"));  // sound on is enough

        _s.Manager.StopMusic("A"); // no switch consulted
        PlayerPrefs.SetInt("music", 1);
        _s.Manager.ReplayMusic("A");
        Assert.True(_s.Manager.IsMusicPlay("A"));
    }

    [Fact]
    public void A_track_name_that_matches_no_clip_leaves_all_music_stopped_and_reports_nothing()
    {
        _s.Manager.PlayMusic("A");
        _s.Manager.PlayMusic("no such track");
        Assert.False(_s.Manager.IsMusicPlay("A"));
        // The unknown name stops A yet adds no source of its own.
        Assert.Single(_s.Manager.musicList);
        Assert.Empty(_s.Log.Lines);
    }

    [Fact]
    public void A_switch_crossfades_for_half_a_second_and_a_first_start_only_takes_the_short_fade()
    {
        _s.Manager.PlayMusic("A", 0.5f);
        _s.Host.StepFrame();
        Assert.Equal(0, AudioMixer.FadingCount);

        _s.Manager.PlayMusic("B", 0.5f);
        Assert.False(_s.Manager.IsMusicPlay("A")); // switched at once for the game…
        Assert.Equal(1, AudioMixer.FadingCount); // …while the ear hears A leave
        // The two steps straddle the end of the crossfade: 0.1 s before it A is still fading, 0.1
        // s after it nothing is.
        _s.Host.StepSeconds(SoundManager.CrossfadeSeconds - 0.1);
        Assert.Equal(1, AudioMixer.FadingCount);
        _s.Host.StepSeconds(0.2);
        Assert.Equal(0, AudioMixer.FadingCount);

        _s.Manager.MusicOff(); // silences at once: only the click-free few milliseconds
        _s.Host.StepFrame();
        Assert.Equal(0, AudioMixer.FadingCount);
    }

    /// <summary>The largest jump between neighbouring output frames over the next <paramref name="frames"/>, starting from <paramref name="last"/>.</summary>
    private static float LargestStep(int frames, ref float last)
    {
        // The output interleaves two channels, so frame f starts at index 2 * f, and only that
        // first channel is measured. Passing last by reference carries the final value into the
        // next call; without it a jump exactly between two buffers would go unseen.
        var buffer = new float[frames * 2];
        AudioMixer.Mix(buffer, frames);
        float largest = 0f;
        for (int f = 0; f < frames; f++)
        {
            largest = MathF.Max(largest, MathF.Abs(buffer[2 * f] - last));
            last = buffer[2 * f];
        }
        return largest;
    }

    [Theory]
    [InlineData("switch")]
    [InlineData("music off")]
    [InlineData("stop")]
    [InlineData("restart")]
    public void Music_never_jumps_at_a_start_a_switch_or_a_stop(string change)
    {
        // The test tones move at most 0.5 * 0.3 * 1000 / 44100 per output frame at full volume, and while two of them
        // crossfade (the same tone, in step) up to 1.41 times that; a cut would jump by up to 0.5, a hundred times more.
        const float ownStep = 0.5f * 0.3f * 1000f / 44100f * 1.5f;
        // Starting from silence makes the first measurement cover the track's start as well.
        float last = 0f;
        _s.Manager.PlayMusic("A", 1f);
        Assert.True(LargestStep(2000, ref last) <= ownStep);
        // The change must come while the wave is away from zero, since a cut at zero would make no
        // jump and a silent mixer would pass every case.
        Assert.True(MathF.Abs(last) > 0.01f, "the track is heard");

        switch (change)
        {
            case "switch": _s.Manager.PlayMusic("B", 1f); break;
            case "music off": _s.Manager.MusicOff(); break;
            case "stop": _s.Manager.StopMusic("A"); break;
            // Nothing is mixed between the stop and the start, so the fade-out and the new
            // beginning meet in the same stretch of output.
            case "restart": _s.Manager.StopMusic("A"); _s.Manager.PlayMusic("A", 1f); break;
        }
        // 44100 frames are one second at 44.1 kHz, long enough to contain the whole crossfade.
        float step = LargestStep(44100, ref last);
        Assert.True(step <= ownStep, $"{change}: a step of {step:F4}");
    }

    [Fact]
    public void StopAllMusic_stops_every_layered_track()
    {
        _s.Manager.PlayMusic("A", 1f, isReload: false);
        // Started this way B leaves A playing, unlike the plain calls in the tests above, which
        // stop the previous track.
        _s.Manager.PlayMusic("B", 1f, isReload: true);
        Assert.True(_s.Manager.IsMusicPlay("A") && _s.Manager.IsMusicPlay("B"));

        _s.Manager.StopAllMusic();
        // The mixer's own count is checked, so a source still sounding outside the manager's list
        // would be noticed too.
        Assert.Equal(0, AudioMixer.PlayingCount);
    }
}
