/*
 * Drives audio sources through the host's stepped clock, with no sample ever mixed, and checks
 * when they stop and where their play position stands. Source starts a clip before any frame is
 * stepped, and StopsAt then steps frames until the source falls silent or a deadline passes.
 * Expected times are therefore absolute host times, which relies on the clock starting at zero for
 * each test.
 */
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Audio;

/// <summary>With no sound device the mixer only keeps time; sources still start, end and loop on the host's clock.</summary>
public sealed class AudioMixerTests : EngineTest
{
    private const int Rate = 8000;

    private static AudioClip Tone(float seconds) => new("tone", new float[(int)Math.Round(seconds * Rate)], Rate);

    private static AudioSource Source(AudioClip clip, bool loop)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        return source;
    }

    /// <summary>Host time after the first frame at which the source no longer plays, or null.</summary>
    private double? StopsAt(AudioSource source, double within)
    {
        // The limit is a point on the host's clock, not a duration, so a caller that has already
        // stepped frames must add the current time.
        while (Time.UnscaledNowPrecise < within)
        {
            Host.StepFrame();
            if (!source.IsPlaying) return Time.UnscaledNowPrecise;
        }
        return null;
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end()
    {
        var source = Source(Tone(1.2f), loop: false);
        Assert.Equal(1.2f, source.Clip!.Length, 1e-4f);

        var stop = StopsAt(source, 5);

        Assert.NotNull(stop);
        // The end is only noticed on a frame, so the stop may come up to two sixtieths of a second
        // late.
        Assert.InRange(stop!.Value, 1.2 - 1e-6, 1.2 + 2.0 / 60);
        Assert.Equal(0, AudioMixer.PlayingCount);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_around()
    {
        var source = Source(Tone(1.2f), loop: true);
        Assert.Null(StopsAt(source, 5));
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 1.2f);
        // Four full passes take 4.8 s, which leaves the position near 0.2 s.
        Assert.Equal(5.0 % 1.2, source.Time, 0.02);
        Assert.Equal(1, AudioMixer.PlayingCount);
    }

    [Fact]
    public void A_paused_source_keeps_its_place_and_a_stopped_one_starts_over()
    {
        var source = Source(Tone(1.2f), loop: false);
        Host.StepSeconds(0.5);
        source.Pause();
        Host.StepSeconds(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 0.02f);

        source.UnPause();
        // About 0.7 s of the clip is left, so 0.75 s is enough only if the pause kept the place; a
        // restart would need 1.2 s.
        Assert.NotNull(StopsAt(source, Time.UnscaledNowPrecise + 0.75));
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_source_on_an_inactive_object_is_not_playing()
    {
        // The clip loops so that only the deactivation can silence it.
        var source = Source(Tone(1.2f), loop: true);
        source.GameObject.SetActive(false);
        Host.StepFrame();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.PlayingCount);
    }
}
