using Ovrin;
using Ovrin.Audio.Synth;

namespace Torvane.Game.Tests.Sound;

/// <summary>The scene helper gives a scene a working sound manager with the game's own sounds.</summary>
public sealed class GameAudioTests
{
    [Fact]
    public void A_scene_with_the_game_s_pools_and_manager_plays_the_named_cues()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("test.sound.menu", s =>
        {
            GamePools.Create(s);
            GameAudio.AddSoundManager(s);
        });
        host.LoadFirstScene("test.sound.menu");
        KivSave.Init(); // first launch: music and sound on through the scene's manager

        var manager = SoundManager.Instance!;
        Assert.Equal(0.8f, manager.volumeMusic);
        Assert.Equal(1f, manager.volume);
        Assert.Equal(3, manager.musics.Count);
        Assert.Equal(GameSounds.Names.Where(n => !n.StartsWith("mfx_", StringComparison.Ordinal)), manager.sounds.Select(c => c.Name));

        SoundUtils.Music();
        Assert.True(manager.IsMusicPlay("mfx_music_0"));
        SoundUtils.CheckPoint();
        Qx_SoundUtils.ClickButtonHigh();
        Assert.Equal(3, AudioMixer.PlayingCount);
        host.StepSeconds(0.5);
        Assert.Equal(2, AudioMixer.PlayingCount); // the click is over, the checkpoint still rings…
        host.StepSeconds(1.0);
        Assert.Equal(1, AudioMixer.PlayingCount); // …and only the track is left
    }
}
