using Ovrin;
using Torvane.Game.Tests.Sound;

namespace Torvane.Game.Tests.Flow;

/// <summary>The game manager's creation: the frame rate, the first music track, and the store reset of its test switch.</summary>
public sealed class GameManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private SoundManager Load(bool isTest)
    {
        SoundManager sound = null!;
        SceneManager.Register("test.flow.manager", s =>
        {
            // The sound manager comes first: the manager starts the music while the scene wakes.
            sound = new GameObject("SoundManager", s).AddComponent<SoundManager>();
            sound.musics = [SoundScene.Tone("mfx_music_1", 2f), SoundScene.Tone(SoundUtils.MusicName, 2f)];
            new GameObject("GameManager", s).AddComponent<GameManager>().IsTest = isTest;
        });
        Assert.True(_host.LoadFirstScene("test.flow.manager"));
        return sound;
    }

    private static bool Playing(SoundManager sound, string track) =>
        sound.musicList.Any(m => m.GameObject.Name == track && m.IsPlaying);

    [Theory]
    // IsTest, "music" stored, whether "mfx_music_0" plays, whether the store is left as it was
    [InlineData(false, 1, true, true)]
    [InlineData(false, 0, false, true)]
    [InlineData(true, 0, true, false)] // the reset is a first launch: music goes back on
    public void Creation_fixes_60_fps_and_starts_the_first_track_and_IsTest_resets_the_store_to_a_first_launch(bool isTest, int music, bool plays, bool storeKept)
    {
        PlayerPrefs.SetString(KivSave.Key, "{\"GameData\":{\"BestTime\":0,\"Day\":0,\"CheckPointId\":5,\"Energy\":2},\"IsRemoveAds\":false,\"IsFirst\":true}");
        PlayerPrefs.SetInt(SoundManager.MusicKey, music);
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        Application.TargetFrameRate = 0;
        long before = FlowScenes.StoreWrites(_host);

        var sound = Load(isTest);

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(plays, Playing(sound, SoundUtils.MusicName));
        Assert.False(Playing(sound, "mfx_music_1"));
        Assert.Equal(storeKept, FlowScenes.StoreWrites(_host) == before);
        Assert.Equal(storeKept ? 5 : 0, GameModels.GetData.CheckPointId);
        Assert.Equal(storeKept, PlayerPrefs.HasKey(UI_Intro.IntroKey));
        Assert.True(KivSave.KivConfig.IsFirst);
    }
}
