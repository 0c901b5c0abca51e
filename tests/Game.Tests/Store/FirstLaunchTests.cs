/*
 * Drives the save record's start-up against a headless host and checks the raw stored keys as well
 * as the log. The state under test is static (KivSave, GameModels, PlayerPrefs,
 * SoundManager.Instance), and xUnit creates the class anew for each test, so every test starts
 * with its own host and log capture. A test first loads a scene with or without a SoundManager,
 * then calls KivSave.Init or InitTest, then reads the keys. IsFirst is false on an empty store and
 * true once the first start has been stored.
 */
using Ovrin;

namespace Torvane.Game.Tests.Store;

/// <summary>Start-up on an empty store, a later start, and a start without a sound manager in the scene.</summary>
public sealed class FirstLaunchTests : IDisposable
{
    /// <summary>
    /// Compared as one whole string, so member order, spacing and the written zero and false
    /// members all count: renaming or reordering a member of the record breaks these tests.
    /// </summary>
    private const string FirstLaunchText =
        "{\"GameData\":{\"BestTime\":0,\"Day\":0,\"CheckPointId\":0,\"Energy\":0},\"IsRemoveAds\":false,\"IsFirst\":true}";

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Reverse of the construction order, so the log capture ends while its host still exists.
        _log.Dispose();
        _host.Dispose();
    }

    private void LoadSceneWithSoundManager()
    {
        SceneManager.Register("test.store.splash", s => new GameObject("SoundManager", s).AddComponent<SoundManager>());
        Assert.True(_host.LoadFirstScene("test.store.splash"));
    }

    [Fact]
    public void Empty_store_gives_a_default_record_and_the_first_start_stores_the_exact_text_with_music_and_sound_on()
    {
        LoadSceneWithSoundManager();
        KivSave.LoadKivConfig();
        Assert.False(KivSave.KivConfig.IsFirst);
        Assert.False(KivSave.KivConfig.IsRemoveAds);
        Assert.Equal(0, GameModels.GetData.BestTime + GameModels.GetData.Day + GameModels.GetData.CheckPointId + GameModels.GetData.Energy);
        Assert.False(PlayerPrefs.HasKey(KivSave.Key)); // loading saves nothing

        KivSave.Init();

        Assert.Equal(FirstLaunchText, PlayerPrefs.GetString("kivConfig"));
        Assert.Equal(1, PlayerPrefs.GetInt("music"));
        Assert.Equal(1, PlayerPrefs.GetInt("sound"));
        // Info lines are allowed, but a warning here would mean the start did not find the scene's
        // sound manager.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_later_start_changes_no_key_even_when_the_player_switched_music_and_sound_off()
    {
        LoadSceneWithSoundManager();
        KivSave.Init();
        // The first start left both keys at 1; these calls store 0. A later start that repeated
        // the first-start step would put them back to 1.
        SoundManager.Instance!.MusicOff();
        SoundManager.Instance!.SoundOff();

        KivSave.Init();
        KivSave.InitTest();

        Assert.Equal(FirstLaunchText, PlayerPrefs.GetString("kivConfig"));
        Assert.Equal(0, PlayerPrefs.GetInt("music"));
        Assert.Equal(0, PlayerPrefs.GetInt("sound"));
    }

    [Fact]
    public void Without_a_sound_manager_the_first_start_stores_the_switches_itself_and_warns_instead_of_failing()
    {
        SceneManager.Register("test.store.bare", _ => { });
        _host.LoadFirstScene("test.store.bare");

        KivSave.InitTest();

        Assert.Equal(FirstLaunchText, PlayerPrefs.GetString("kivConfig"));
        Assert.Equal(1, PlayerPrefs.GetInt("music"));
        Assert.Equal(1, PlayerPrefs.GetInt("sound"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(nameof(SoundManager)));
        Assert.Null(SoundManager.Instance); // the accessor found none and made none
    }

    [Fact]
    public void The_record_survives_a_restart_on_a_file_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "torvane-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each host on the same directory stands for one run of the game. The first must be
            // disposed before the second opens, so that the values read below come from the file.
            using (new HeadlessHost(new HostOptions { DataDirectory = dir }))
            {
                KivSave.Init();
                // No explicit save follows: both calls write through at once, and energy goes from
                // 0 to 1.
                GameModels.SetCheckPoint(3);
                GameModels.SetEnergy();
            }
            using (new HeadlessHost(new HostOptions { DataDirectory = dir }))
            {
                Assert.False(KivSave.IsLoaded); // the previous host's record went with it
                KivSave.Init();
                Assert.Equal(3, GameModels.GetData.CheckPointId);
                Assert.Equal(1, GameModels.GetData.Energy);
                Assert.True(KivSave.KivConfig.IsFirst);
            }
        }
        finally
        {
            // Microsoft.Data.Sqlite keeps pooled connections open after they are closed, and on
            // Windows an open database file would make the delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
