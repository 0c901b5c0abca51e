/*
 * Launches the game twice on one temporary data folder and counts the database rows that loading
 * the splash writes each time. Launch opens a host on the folder and measures the writes around
 * the scene load; the first host is disposed before the second opens, so the second launch sees
 * only what was stored.
 */
using Ovrin;

namespace Torvane.Game.Tests.Flow;

/// <summary>What the splash's creation step writes, across two launches on one data folder.</summary>
public sealed class StartUpStoreTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance, so no earlier run's store can turn the first launch into a
    /// later one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database file open, which would make deleting the folder
        // fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private HeadlessHost Launch(out long writesAtCreation)
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        FlowScenes.RegisterMarker(Constants.MenuScene);
        FlowScenes.RegisterSplash();
        Application.TargetFrameRate = 0;
        // Taken after the host has opened the store, so rows written by opening it don't count as
        // the splash's.
        long before = FlowScenes.StoreWrites(host);
        Assert.True(host.LoadFirstScene(FlowScenes.Splash));
        writesAtCreation = FlowScenes.StoreWrites(host) - before;
        return host;
    }

    [Fact]
    public void The_first_launch_writes_music_sound_and_the_record_once_and_a_later_launch_writes_nothing_at_start_up()
    {
        string record;
        using (var first = Launch(out long writes))
        {
            Assert.Equal(3, writes); // "music", "sound", "kivConfig"
            Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.MusicKey));
            Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.SoundKey));
            Assert.True(KivSave.KivConfig.IsFirst);
            Assert.Equal(60, Application.TargetFrameRate);
            record = PlayerPrefs.GetString(KivSave.Key);
            Assert.Contains("\"IsFirst\":true", record);

            // The player turns music and sound off before quitting.
            SoundManager.Instance!.MusicOff();
            SoundManager.Instance!.SoundOff();
            first.StepSeconds(0.5);
        }

        using (Launch(out long writes))
        {
            // Start-up may fill in missing keys only: a default written again would turn the
            // stored 0 for music or sound back into 1.
            Assert.Equal(0, writes);
            Assert.Equal(0, PlayerPrefs.GetInt(SoundManager.MusicKey));
            Assert.Equal(0, PlayerPrefs.GetInt(SoundManager.SoundKey));
            Assert.Equal(record, PlayerPrefs.GetString(KivSave.Key));
            Assert.Equal(60, Application.TargetFrameRate);
        }
    }
}
