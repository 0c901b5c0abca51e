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
    /// Falls back to the start the bot may take on the way up: it takes none on the shipped course, and a headless
    /// run repeats to the last digit, so one allows a small change to the course or the climber's tuning, not luck.
    /// </summary>
    private const int MaxFalls = 1;

    /// <summary>
    /// Two climbs from a fresh game, the second while its sounds come from the first one's cache (so the clips, and
    /// whatever else the workers hand over, arrive at other frames): the report and the bot's lines of where it was
    /// at each checkpoint and at the finish are the same to the last digit, and the climb is a good one.
    /// </summary>
    [Fact]
    public void The_bot_climbs_from_the_splash_screen_to_the_finish_the_same_in_every_run_and_the_report_tells_the_run()
    {
        using var dir = new TempDir();
        var first = Climb(dir, "first");
        var sounds = Directory.GetFiles(dir.File("first-data"), "sounds-*.bin");
        Assert.True(sounds.Length > 0, "the first climb left no sound cache in its data folder");
        Directory.CreateDirectory(dir.File("second-data"));
        foreach (var f in sounds) File.Copy(f, Path.Combine(dir.File("second-data"), Path.GetFileName(f)));
        var second = Climb(dir, "second");

        var run = first.Report.GetProperty("run");
        Assert.True(run.GetProperty("finished").GetBoolean(), run.ToString());
        int falls = run.GetProperty("falls").GetInt32();
        Assert.True(falls <= MaxFalls, $"{falls} falls on the way up\n{run}\n{first.Result}");
        double seconds = run.GetProperty("seconds").GetDouble();
        var splits = run.GetProperty("splits").EnumerateArray().Select(e => e.GetDouble()).ToList();
        Assert.Equal(CheckpointCount(), splits.Count);
        Assert.True(splits[0] > 0, run.ToString());
        for (int i = 1; i < splits.Count; i++) Assert.True(splits[i] > splits[i - 1], $"splits not increasing: {run}");
        Assert.True(seconds > splits[^1], run.ToString());
        // The bot said where it was on the way: every checkpoint, in order, and the finish.
        var lines = BotLines(first.Result.Stdout);
        for (int id = 1; id <= splits.Count; id++) Assert.Contains(lines, l => l.Contains($"autoplay: checkpoint {id} reached", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("autoplay: the finish popup shows", StringComparison.Ordinal));
        Assert.Equal(0, first.Report.GetProperty("save_errors").GetInt32());

        // The second climb is the first one again.
        Assert.Equal(run.GetRawText(), second.Report.GetProperty("run").GetRawText());
        Assert.Equal(first.Report.GetProperty("frames").GetInt32(), second.Report.GetProperty("frames").GetInt32());
        var again = BotLines(second.Result.Stdout);
        Assert.True(lines.SequenceEqual(again), $"the bot's lines differ\n--- first\n{string.Join('\n', lines)}\n--- second\n{string.Join('\n', again)}");
    }

    private sealed record ClimbRun(AppResult Result, JsonElement Report);

    /// <summary>A headless --autoplay run from the splash screen with its data in <c>name-data</c>, checked to have ended at the finish.</summary>
    private static ClimbRun Climb(TempDir dir, string name)
    {
        var report = dir.File($"{name}.json");
        var r = AppProcess.Run(["--headless", "--autoplay", "--frames", $"{FrameBound}", "--report", report, "--data-dir", dir.File($"{name}-data")],
            timeoutSeconds: 600);
        Assert.True(r.ExitCode == 0, r.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement.Clone();
        // The run ended a moment after the finish, not at the bound.
        Assert.True(root.GetProperty("frames").GetInt32() < FrameBound, $"the {name} climb did not finish within {FrameBound} frames\n{r}");
        Assert.Equal("GameScene", root.GetProperty("scene").GetString());
        return new ClimbRun(r, root);
    }

    /// <summary>The bot's own log lines (frame, jumps and feet at each checkpoint and the finish), without the rest.</summary>
    private static List<string> BotLines(string stdout) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains("autoplay: ", StringComparison.Ordinal)).ToList();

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
