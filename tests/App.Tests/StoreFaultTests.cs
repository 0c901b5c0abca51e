using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Torvane.App.Tests.Support;
using Torvane.Engine;

namespace Torvane.App.Tests;

/// <summary>
/// The built game on a data folder whose saved data cannot be used as it is: one line naming the file and the
/// reason, the right exit code, the file left alone unless it is really unreadable, and never a stack trace.
/// </summary>
public class StoreFaultTests
{
    private static readonly string[] Quick = ["--headless", "--frames", "3"];

    private static Dictionary<string, string?> Fault(string fault) => new() { [LocalDatabase.FaultVariable] = fault };

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static void NoStackTrace(AppResult r)
    {
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    /// <summary>A data folder with saved progress in it, made by a short run of the game.</summary>
    private static string SavedFolder(TempDir dir)
    {
        var data = dir.File("data");
        var r = AppProcess.Run([.. Quick, "--scene", "MenuScene", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return data;
    }

    private static string[] Files(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray()!;

    // ---- another copy of the game ----

    [Fact]
    public void A_second_launch_on_the_same_folder_says_so_and_a_killed_first_one_leaves_no_lock()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // The first run holds the folder from before its first log line until it ends; the script waits for that
        // line (up to 60 s), makes the second launch, then kills the first (SIGKILL: it gets to let go of nothing)
        // and makes a third.
        var script = $$"""
            dotnet "$APP" --headless --frames 100000000 --scene course-demo --data-dir '{{data}}' > '{{dir.File("first.out")}}' 2>&1 &
            first=$!
            i=0
            until grep -q 'torvane: headless' '{{dir.File("first.out")}}' 2>/dev/null; do
              i=$((i+1)); [ $i -gt 600 ] && { echo "first run never started"; kill -9 $first; exit 9; }
              kill -0 $first 2>/dev/null || { echo "first run ended early"; cat '{{dir.File("first.out")}}'; exit 9; }
              sleep 0.1
            done
            dotnet "$APP" --headless --frames 3 --data-dir '{{data}}' > /dev/null 2> '{{dir.File("second.err")}}'
            echo "second: $?"
            kill -9 $first
            wait $first
            dotnet "$APP" --headless --frames 3 --data-dir '{{data}}' > /dev/null 2> '{{dir.File("third.err")}}'
            echo "third: $?"
            """;
        var r = AppProcess.Start("sh", ["-c", script], new Dictionary<string, string?> { ["APP"] = AppProcess.AppDll }, 240);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("second: 2", r.Stdout);
        var second = File.ReadAllText(dir.File("second.err"));
        var only = Assert.Single(Lines(second));
        Assert.Contains($"the data folder '{data}' is in use by another copy of the game", only);
        Assert.DoesNotContain("   at ", second);
        Assert.True(r.Stdout.Contains("third: 0", StringComparison.Ordinal), $"{r}\n--- third\n{File.ReadAllText(dir.File("third.err"))}");
    }

    [Fact]
    public void A_database_locked_by_another_program_is_waited_for_then_named_with_exit_2_and_left_alone()
    {
        using var dir = new TempDir();
        var data = SavedFolder(dir);
        var db = Path.Combine(data, "torvane.db");
        var before = Files(data);
        using (var other = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            other.Open();
            using (var cmd = other.CreateCommand())
            {
                // Exclusive locking mode keeps every other connection out, readers too, until this one closes.
                cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT OR REPLACE INTO kv VALUES ('held', 0, 1);";
                cmd.ExecuteNonQuery();
            }
            var r = AppProcess.Run([.. Quick, "--data-dir", data]);
            Assert.True(r.ExitCode == 2, r.ToString());
            var only = Assert.Single(Lines(r.Stderr));
            Assert.Contains($"saved data '{db}' is locked by another program (another copy of the game may be running)", only);
            NoStackTrace(r);
        }
        Assert.Equal(before, Files(data).Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)));
    }

    // ---- a file that cannot be used here: it stays where it is ----

    public static TheoryData<string, string> UnusableAtStart => new()
    {
        { "read-only", "the file is read-only" },
        { "folder at the journal's path", "torvane.db-wal' is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(UnusableAtStart))]
    public void An_unusable_database_is_named_with_its_reason_exit_2_and_stays_where_it_is(string how, string reason)
    {
        using var dir = new TempDir();
        var data = SavedFolder(dir);
        var db = Path.Combine(data, "torvane.db");
        var bytes = File.ReadAllBytes(db);
        Dictionary<string, string?>? env = null;
        // Root writes any file whatever its permissions, so the game is asked to open it read-only, as SQLite
        // itself does with a file of another owner.
        if (how == "read-only") env = Fault("read-only");
        else Directory.CreateDirectory(db + "-wal");

        var r = AppProcess.Run([.. Quick, "--scene", "GameScene", "--data-dir", data], env);

        Assert.True(r.ExitCode == 2, r.ToString());
        var only = Assert.Single(Lines(r.Stderr));
        Assert.Contains($"cannot use the saved data '{db}'", only);
        Assert.Contains(reason, only);
        Assert.Equal(bytes, File.ReadAllBytes(db));
        Assert.DoesNotContain(Files(data), f => f.Contains("unreadable", StringComparison.Ordinal));
        NoStackTrace(r);
    }

    [Fact]
    public void An_unusable_database_in_a_window_run_is_the_same_one_line()
    {
        using var dir = new TempDir();
        var data = SavedFolder(dir);
        var r = AppProcess.ShellOnVirtualDisplay(
            $"{LocalDatabase.FaultVariable}=read-only exec dotnet \"$APP\" --frames 30 --data-dir '{data}'");
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"cannot use the saved data '{Path.Combine(data, "torvane.db")}': the file is read-only", r.Stderr);
        NoStackTrace(r);
    }

    // ---- saves that fail during play ----

    public static TheoryData<string, string> PlayFaults => new()
    {
        { "read-only-later", "the file is read-only" },
        { "full-later", "the disk is full" },
    };

    [Theory]
    [MemberData(nameof(PlayFaults))]
    public void Saves_failing_during_play_are_said_once_counted_in_the_report_and_end_the_run_with_exit_1(string fault, string reason)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        if (fault == "full-later") FillTheOnlyPage(Path.Combine(data, "torvane.db"));
        var report = dir.File("report.json");

        // From the splash screen: a first launch saves its record, the sound switches and more.
        var r = AppProcess.Run(["--headless", "--frames", "300", "--data-dir", data, "--report", report], Fault(fault));

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"progress cannot be saved to '{Path.Combine(data, "torvane.db")}': {reason}", r.Stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("save_errors").GetInt32() >= 1, json.RootElement.ToString());
        var log = File.ReadAllText(Path.Combine(data, "torvane.log"));
        Assert.Single(Lines(log), l => l.Contains("progress cannot be saved to", StringComparison.Ordinal));
        NoStackTrace(r);
    }

    /// <summary>
    /// Makes a store whose one page of values is all but full, so the game's first new value needs a page that the
    /// capped file cannot get, as on a disk that has just filled up: as many short values as fit before the table
    /// needs a second page (found on a scratch file, since a freed page would be used again).
    /// </summary>
    private static void FillTheOnlyPage(string path)
    {
        int fit = 0;
        var scratch = path + ".scratch";
        using (var store = KeyValueStore.OpenFile(scratch))
        {
            long Pages() => (long)store.Database.QueryScalar("PRAGMA page_count;")!;
            long start = Pages();
            while (Pages() == start) store.SetString($"filler{fit++:D3}", new string('f', 40));
            fit--;
        }
        using (var store = KeyValueStore.OpenFile(path))
            for (int i = 0; i < fit; i++) store.SetString($"filler{i:D3}", new string('f', 40));
        SqliteConnection.ClearAllPools();
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(scratch) + "*")) File.Delete(f);
    }

    // ---- damaged content ----

    [Fact]
    public void A_kv_table_of_another_shape_is_moved_aside_in_one_line_and_the_game_starts_fresh()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, "torvane.db");
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE kv (k TEXT, v TEXT); INSERT INTO kv VALUES ('a', 'b');";
            cmd.ExecuteNonQuery();
        }
        for (int run = 0; run < 2; run++)
        {
            var r = AppProcess.Run([.. Quick, "--data-dir", data]);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.DoesNotContain("no such column", r.Stderr);
            NoStackTrace(r);
            if (run == 0) Assert.Single(Lines(r.Stderr), l => l.Contains($"saved data '{db}' is not a readable database", StringComparison.Ordinal));
            else Assert.DoesNotContain("not a readable database", r.Stderr); // the next launch is quiet
        }
        Assert.Single(Files(data), f => f.StartsWith("torvane.db.unreadable-", StringComparison.Ordinal) && !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_cut_short_is_kept_aside_and_named_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, "torvane.db");
        // The files as a killed game leaves them (its last saves only in the journal), copied while the store is open.
        using (var store = KeyValueStore.OpenFile(db))
        {
            store.Database.Execute("PRAGMA wal_autocheckpoint=0;");
            store.SetString("kivConfig", "{\"GameData\":{\"CheckPointId\":5}}");
            File.Copy(db, db + ".snap");
            File.Copy(db + "-wal", db + ".snap-wal");
        }
        SqliteConnection.ClearAllPools();
        File.Move(db + ".snap", db, overwrite: true);
        File.WriteAllBytes(db + "-wal", File.ReadAllBytes(db + ".snap-wal")[..20]);
        File.Delete(db + ".snap-wal");
        File.Delete(db + "-shm");

        var r = AppProcess.Run([.. Quick, "--data-dir", data]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var kept = Assert.Single(Directory.GetFiles(data, "torvane.db-wal.damaged-*"));
        Assert.Equal(20, new FileInfo(kept).Length);
        Assert.Single(Lines(r.Stderr), l => l.Contains($"saved data journal '{db}-wal' is damaged", StringComparison.Ordinal) && l.Contains(kept, StringComparison.Ordinal));
        NoStackTrace(r);
    }

    [Fact]
    public void Analytics_dump_skips_a_malformed_row_naming_its_id_and_exits_0()
    {
        using var dir = new TempDir();
        var data = SavedFolder(dir);
        long badId;
        using (var c = new SqliteConnection($"Data Source={Path.Combine(data, "torvane.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO sdk_events (time, sdk, name, params) VALUES ('2025-01-01T00:00:00.000', 'analytics', 'broken', '[[\"a\",'); SELECT last_insert_rowid();";
            badId = (long)cmd.ExecuteScalar()!;
        }
        var r = AppProcess.Run(["--analytics-dump", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var only = Assert.Single(Lines(r.Stderr));
        Assert.Contains($"sdk_events row {badId} skipped", only);
        Assert.NotEmpty(Lines(r.Stdout));
        Assert.DoesNotContain("broken", r.Stdout);
        NoStackTrace(r);
    }
}
