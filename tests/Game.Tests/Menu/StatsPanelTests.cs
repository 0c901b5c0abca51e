/*
 * Fills the run statistics, opens the real menu scene and reads the Stats panel's texts after
 * pressing its button. The host keeps its data in a directory of its own, which Dispose removes.
 * The counts are made before the scene loads, so the panel shows what was already recorded.
 */
namespace Torvane.Game.Tests.Menu;

/// <summary>The menu's Stats panel on the real menu scene, headless: it opens from its button with the stored counts and Escape closes it.</summary>
public sealed class StatsPanelTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-stats-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public StatsPanelTests()
    {
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        SceneManager.Register(MenuSceneBuilder.Name, MenuSceneBuilder.Build);
    }

    public void Dispose()
    {
        _host.Dispose();
        // Pooled SQLite connections can keep the database file open after the host is gone, which
        // could make the delete below fail, so they are cleared first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private void Tap(KeyCode key) => _host.TapKey(key);

    [Fact]
    public void The_stats_button_opens_the_stored_counts_and_escape_closes_the_panel_without_asking_to_quit()
    {
        // Two falls at checkpoint 2 and one at 0 give 3 in all, and make the stretch from 2 to 3
        // the one with the most falls, shown with its count of 2.
        RunStats.CountFall(2);
        RunStats.CountFall(2);
        RunStats.CountFall(0);
        RunStats.CountReturn(rewarded: true);
        RunStats.CountFinish();
        RunStats.RaiseBestHeight(57);
        RunStats.AddClimbSeconds(3725);
        Assert.True(_host.LoadFirstScene(MenuSceneBuilder.Name));
        _host.StepSeconds(0.3);

        Object.FindObjectsByType<Button>().Single(b => b.Name == "ButtonStats").Click();
        _host.StepSeconds(0.5);
        var panel = UI_Stats.Instance;
        Assert.True(panel.PopupBase.IsShow);
        var shown = panel.Values.Select(v => v.Content).ToArray();
        // 3725 s is 1 h, 2 min and 5 s. The finish is counted without a best time, so that entry
        // shows dashes; the one return was rewarded, so it counts as a video and not as free.
        Assert.Equal(["3", "0 free, 1 by video", "57 m", "01:02:05", "1", "--:--:--", "Checkpoint 2 to 3 (2)"], shown);

        Tap(KeyCode.Escape);
        _host.StepSeconds(0.5);
        Assert.False(panel.PopupBase.IsShow);
        Assert.False(PopupConfirm.Instance.PopupBase.IsShow); // the panel took the back input, not the menu's quit question
    }
}
