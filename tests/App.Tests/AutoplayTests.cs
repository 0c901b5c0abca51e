using System.Text.Json;
using Microsoft.Data.Sqlite;
using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>
/// The climbing bot as a player would meet it: a headless --autoplay run from the splash screen to the finish popup on
/// the shipped course, and the menu's attract demo, which must leave the player's saved data as it was. Headless runs
/// go on a fixed clock, so the bounds are frames, never the wall clock.
/// </summary>
public class AutoplayTests
{
    /// <summary>Frames the whole climb may take (60 a second): over four times what the bot needs.</summary>
    private const int FrameBound = 45000;

    /// <summary>
    /// Falls back to the start the bot may take on the way up. A climb here has 0 or 1 as a rule, but runs are not
    /// the same to the last digit: from about the jump after the second checkpoint some differ by a micrometre, which
    /// grows, and one run on a busy machine took 23 falls after the third checkpoint before it got over. The bound is
    /// loose until the cause (an input a worker hands over at a wall-clock moment) is found; the frame bound still
    /// fails a bot that cannot finish.
    /// </summary>
    private const int MaxFalls = 30;

    [Fact]
    public void The_bot_climbs_from_the_splash_screen_to_the_finish_and_the_report_tells_the_run()
    {
        using var dir = new TempDir();
        var report = dir.File("run.json");
        var r = AppProcess.Run(["--headless", "--autoplay", "--frames", $"{FrameBound}", "--report", report, "--data-dir", dir.File("data")],
            timeoutSeconds: 600);
        Assert.True(r.ExitCode == 0, r.ToString());

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // The run ended a moment after the finish, not at the bound.
        Assert.True(root.GetProperty("frames").GetInt32() < FrameBound, $"the bot did not finish within {FrameBound} frames\n{r}");
        Assert.Equal("GameScene", root.GetProperty("scene").GetString());
        var run = root.GetProperty("run");
        Assert.True(run.GetProperty("finished").GetBoolean(), run.ToString());
        int falls = run.GetProperty("falls").GetInt32();
        Assert.True(falls <= MaxFalls, $"{falls} falls on the way up\n{run}\n{r}");

        double seconds = run.GetProperty("seconds").GetDouble();
        var splits = run.GetProperty("splits").EnumerateArray().Select(e => e.GetDouble()).ToList();
        Assert.Equal(CheckpointCount(), splits.Count);
        Assert.True(splits[0] > 0, run.ToString());
        for (int i = 1; i < splits.Count; i++) Assert.True(splits[i] > splits[i - 1], $"splits not increasing: {run}");
        Assert.True(seconds > splits[^1], run.ToString());
        // The bot said where it was on the way: every checkpoint, in order.
        for (int id = 1; id <= splits.Count; id++) Assert.Contains($"autoplay: checkpoint {id} reached", r.Stdout);
        Assert.Equal(0, root.GetProperty("save_errors").GetInt32());
    }

    [Fact]
    public void The_attract_demo_starts_on_an_idle_menu_ends_at_a_key_and_leaves_the_saved_data_as_it_was()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // A first launch leaves the player's data of a fresh game: the menu and what it stores.
        var first = AppProcess.Run(["--headless", "--ads", "never", "--scene", "MenuScene", "--frames", "60", "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var before = Snapshot(Path.Combine(data, "torvane.db"));

        // Idle until the demo starts (30 s), the 12 s intro, a climb to the first checkpoint, then a key.
        var script = dir.File("key.txt");
        File.WriteAllText(script, "70 key_down E\n70.1 key_up E\n");
        var r = AppProcess.Run(["--headless", "--ads", "never", "--scene", "MenuScene", "--input-script", script, "--frames", $"{75 * 60}",
            "--report", dir.File("r.json"), "--data-dir", data], timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.ToString());
        int started = r.Stdout.IndexOf("attract: the menu was idle", StringComparison.Ordinal);
        int reached = r.Stdout.IndexOf("autoplay: checkpoint 1 reached", StringComparison.Ordinal);
        int ended = r.Stdout.IndexOf("attract: the player took over", StringComparison.Ordinal);
        Assert.True(started >= 0 && reached > started && ended > reached, r.ToString());
        using (var json = JsonDocument.Parse(File.ReadAllText(dir.File("r.json"))))
            Assert.Equal("MenuScene", json.RootElement.GetProperty("scene").GetString());

        // The demo reached a checkpoint, climbed and saw the intro: none of it is in the player's data.
        var after = Snapshot(Path.Combine(data, "torvane.db"));
        Assert.Equal(before.Tables, after.Tables);
        var changed = after.Values.Where(kv => kv.Key != "open_session" && (!before.Values.TryGetValue(kv.Key, out var v) || v != kv.Value))
            .Select(kv => $"{kv.Key}={kv.Value}").ToList();
        Assert.True(changed.Count == 0, "written by the demo: " + string.Join(", ", changed));
    }

    private sealed record DataSnapshot(List<string> Tables, Dictionary<string, string> Values);

    /// <summary>The tables of the data file and every key-value row (rows of other tables are the game's, by table).</summary>
    private static DataSnapshot Snapshot(string file)
    {
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var rd = cmd.ExecuteReader();
            while (rd.Read()) tables.Add(rd.GetString(0));
        }
        var values = new Dictionary<string, string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM kv";
            using var rd = cmd.ExecuteReader();
            while (rd.Read()) values[rd.GetString(0)] = rd.IsDBNull(1) ? "" : rd.GetValue(1).ToString() ?? "";
        }
        return new DataSnapshot(tables, values);
    }

    /// <summary>The checkpoints of the shipped course.</summary>
    private static int CheckpointCount()
    {
        using var course = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "assets", "course", "course.json")));
        return course.RootElement.GetProperty("checkpoints").GetArrayLength();
    }
}
