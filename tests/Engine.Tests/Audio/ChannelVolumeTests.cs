using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Audio;

/// <summary>The mixer's music and effects volumes scale only the sources of their own channel.</summary>
public sealed class ChannelVolumeTests : EngineTest
{
    [Theory]
    [InlineData(AudioChannel.Music, 0.25f, 1f, 0.25f)]
    [InlineData(AudioChannel.Effects, 0.25f, 0.5f, 0.5f)]
    [InlineData(AudioChannel.Music, 0f, 1f, 0f)]
    public void A_channel_volume_scales_what_its_sources_mix(AudioChannel channel, float music, float effects, float expected)
    {
        var clip = new AudioClip("flat", Enumerable.Repeat(0.8f, 44100).ToArray(), 44100);
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Channel = channel;
        source.Loop = true;
        source.Play();
        AudioMixer.MusicVolume = music;
        AudioMixer.EffectsVolume = effects;

        // Past the few milliseconds of the start's fade-in.
        var buffer = new float[2048];
        AudioMixer.Mix(buffer, 1024);

        Assert.Equal(0.8f * expected, buffer[2 * 600], 1e-4f);
    }
}
