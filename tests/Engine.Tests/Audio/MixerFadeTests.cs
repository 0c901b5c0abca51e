using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Audio;

/// <summary>What the mixer writes to the device: no pop at a start, a stop, a volume change or a switch-off, and a sum that bends instead of clipping.</summary>
public sealed class MixerFadeTests : EngineTest
{
    private const int Rate = 44100;

    private static AudioSource Source(float level, bool loop = true, string name = "speaker")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = new AudioClip("flat", Enumerable.Repeat(level, Rate * 2).ToArray(), Rate);
        source.Loop = loop;
        return source;
    }

    /// <summary>The left channel of the next <paramref name="frames"/> frames.</summary>
    private static float[] Mix(int frames)
    {
        var buffer = new float[frames * 2];
        AudioMixer.Mix(buffer, frames);
        return Enumerable.Range(0, frames).Select(f => buffer[2 * f]).ToArray();
    }

    private static float LargestStep(float[] left, float before)
    {
        float largest = MathF.Abs(left[0] - before);
        for (int i = 1; i < left.Length; i++) largest = MathF.Max(largest, MathF.Abs(left[i] - left[i - 1]));
        return largest;
    }

    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds * Rate);

    [Fact]
    public void A_start_fades_in_over_a_few_milliseconds_instead_of_jumping_to_its_first_sample()
    {
        Source(0.6f).Play();
        var left = Mix(Frames(AudioSource.ClickFadeSeconds) + 100);

        Assert.True(left[0] < 0.01f, $"first frame {left[0]}");
        Assert.True(LargestStep(left, 0f) < 0.6f / 50, $"a step of {LargestStep(left, 0f)}");
        Assert.Equal(0.6f, left[^1], 1e-4f);
    }

    public static TheoryData<string> Silencers() => new() { "stop", "pause", "switch off", "destroy" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void A_source_silenced_mid_clip_reports_it_at_once_and_fades_out_without_a_step(string how)
    {
        var source = Source(0.6f);
        source.Play();
        Mix(1000);

        switch (how)
        {
            case "stop": source.Stop(); break;
            case "pause": source.Pause(); break;
            case "switch off": source.GameObject.SetActive(false); break;
            case "destroy": Object.Destroy(source.GameObject); Host.StepFrame(); break;
        }
        Assert.False(source.IsPlaying);
        Assert.Equal(1, AudioMixer.FadingCount);
        var left = Mix(Frames(AudioSource.ClickFadeSeconds) + 100);

        Assert.True(LargestStep(left, 0.6f) < 0.6f / 50, $"{how}: a step of {LargestStep(left, 0.6f)}");
        Assert.Equal(0f, left[^1]);
        Assert.Equal(0, AudioMixer.FadingCount);
    }

    [Fact]
    public void A_long_stop_fade_is_heard_for_its_length_and_the_restart_fades_in_under_it()
    {
        var a = Source(0.5f);
        a.Play();
        Mix(1000);
        a.Stop(0.5f);
        Assert.False(a.IsPlaying);
        var b = Source(0.5f, name: "next");
        b.Play(0.5f);

        var left = Mix(Frames(0.6f));
        // Equal-power curves: half-way through, each is at the quarter-sine's middle, 0.707 of its level.
        Assert.Equal(0.5f * 2 * MathF.Sin(MathF.PI / 4), left[Frames(0.25f)], 0.01f);
        Assert.Equal(0.5f, left[^1], 1e-3f); // only the new one, at its level
        Assert.True(LargestStep(left, 0.5f) < 0.001f);
        Assert.Equal(0, AudioMixer.FadingCount);
    }

    [Fact]
    public void Without_a_device_a_fading_tail_ends_on_the_host_s_clock()
    {
        var source = Source(0.5f);
        source.Play();
        Host.StepFrame(); // heard by now, so its stop leaves a tail
        source.Stop(0.5f);
        Host.StepSeconds(0.3);
        Assert.Equal(1, AudioMixer.FadingCount);
        Host.StepSeconds(0.3);
        Assert.Equal(0, AudioMixer.FadingCount);
    }

    [Fact]
    public void A_change_of_volume_is_ramped_over_one_buffer()
    {
        var source = Source(0.6f);
        source.Play();
        Mix(1000);
        source.Volume = 0.2f;
        var left = Mix(512);
        Assert.True(LargestStep(left, 0.6f) < 0.01f);
        Assert.Equal(0.12f, Mix(16)[^1], 1e-4f);
    }

    [Fact]
    public void A_sum_past_full_scale_is_bent_under_it_keeping_its_shape_and_a_quiet_one_is_untouched()
    {
        // Two loud tones in step: 1.6 at their crests.
        for (int k = 0; k < 2; k++)
        {
            var source = new GameObject("tone").AddComponent<AudioSource>();
            source.Clip = new AudioClip("tone", Enumerable.Range(0, Rate).Select(i => 0.8f * MathF.Sin(2 * MathF.PI * 200 * i / Rate)).ToArray(), Rate);
            source.Loop = true;
            source.Play();
        }
        var left = Mix(Rate / 2);
        var settled = left[(Rate / 10)..];
        float peak = settled.Max(MathF.Abs);
        Assert.InRange(peak, AudioMixer.LimiterKnee, 1f);
        // Not flat-topped: after a crest the gain holds, so an eighth of a cycle on the wave is still a sine.
        int crest = Array.IndexOf(settled, settled.Max());
        int eighth = Rate / 200 / 8;
        Assert.Equal(peak * MathF.Cos(2 * MathF.PI / 8), settled[crest + eighth], 0.01f);

        // A quiet sum passes bit for bit once the loud one is gone and the limiter has let go.
        foreach (var s in Object.FindObjectsByType<AudioSource>()) s.Stop();
        Mix(Rate);
        var quiet = Source(0.5f);
        quiet.Play();
        Assert.Equal(0.5f, Mix(Rate / 10)[^1]);
    }
}
