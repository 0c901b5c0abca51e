/*
 * Checks the key-value store on real files: values by kind, persistence, a killed process and
 * damaged databases. Most tests write through one store, dispose it and open the same path again,
 * so what they read has come from disk. The kill test has a separate probe program do the writing,
 * since a process cannot kill itself and then check the result. The damage tests share
 * MakeUnreadable, which hands back the bad bytes, so that each can compare them with what is left
 * on disk after opening.
 */
using System.Diagnostics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : EngineTest
{
    private readonly TempFolder _dir = new();

    public override void Dispose()
    {
        // The folder goes last, after the base class has shut down, so that it is not deleted
        // while the base may still be using it.
        base.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Values_survive_reopening_the_file()
    {
        var path = _dir.File("save.db");
        using (var store = KeyValueStore.OpenFile(path))
        {
            store.SetInt("CheckPointId", 7);
            store.SetInt("Negative", -12345);
            store.SetFloat("Volume", 0.35f);
            // Quotes, braces and characters outside ASCII check that text is stored without being
            // altered by quoting or encoding.
            store.SetString("kivConfig", "{\"day\":3,\"name\":\"Zoë ✓\"}");
            store.SetString("Empty", "");
            // The same key is written as a number and then as text. The later write replaces the
            // earlier one along with its kind, so GetInt reads 0 after reopening and not 1.
            store.SetInt("Changed", 1);
            store.SetString("Changed", "now a string");
            store.SetInt("Gone", 5);
            store.DeleteKey("Gone");
        }
        using (var store = KeyValueStore.OpenFile(path))
        {
            Assert.Equal(7, store.GetInt("CheckPointId"));
            Assert.Equal(-12345, store.GetInt("Negative"));
            Assert.Equal(0.35f, store.GetFloat("Volume"));
            Assert.Equal("{\"day\":3,\"name\":\"Zoë ✓\"}", store.GetString("kivConfig"));
            // GetString gives "" for a missing key too, so HasKey is what tells a stored empty
            // string from no value.
            Assert.True(store.HasKey("Empty"));
            Assert.Equal("", store.GetString("Empty"));
            Assert.Equal("now a string", store.GetString("Changed"));
            Assert.Equal(0, store.GetInt("Changed"));
            Assert.False(store.HasKey("Gone"));
        }
    }

    [Fact]
    public void Missing_values_read_as_zero_and_empty()
    {
        using var store = KeyValueStore.OpenFile(_dir.File("save.db"));
        Assert.Equal(0, store.GetInt("Nothing"));
        Assert.Equal(0f, store.GetFloat("Nothing"));
        Assert.Equal("", store.GetString("Nothing"));
        Assert.False(store.HasKey("Nothing"));
        Assert.Equal(9, store.GetInt("Nothing", 9));
        store.SetString("Text", "x");
        Assert.Equal(0, store.GetInt("Text")); // another kind reads that kind's default
    }

    [Fact]
    public void Player_prefs_go_to_the_data_folder_and_come_back_in_the_next_run()
    {
        var options = new HostOptions { DataDirectory = _dir.Path };
        // PlayerPrefs is reached statically, so the data folder comes from the host that is
        // running. The first host must be disposed before the second starts, which makes the
        // second stand for a new run over the same folder.
        using (new HeadlessHost(options))
        {
            PlayerPrefs.SetInt("Music", 1);
            PlayerPrefs.SetString("kivConfig", "{}");
        }
        using (new HeadlessHost(options))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("Music"));
            Assert.Equal("{}", PlayerPrefs.GetString("kivConfig"));
            Assert.Equal(0, PlayerPrefs.GetInt("Sound"));
            Assert.Equal("", PlayerPrefs.GetString("Name"));
        }
    }

    [Fact]
    public async Task A_write_survives_the_process_being_killed_right_after_it_returns()
    {
        var path = _dir.File("killed.db");
        // A fresh value for each run, so a match below can only come from this probe's write.
        var value = "progress-" + Guid.NewGuid().ToString("N");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Torvane.StoreKillProbe.dll"));
        start.ArgumentList.Add(path);
        start.ArgumentList.Add("kivConfig");
        start.ArgumentList.Add(value);

        using var child = Process.Start(start)!;
        string? said;
        // A null line means that the probe closed its output without a word, or that 60 seconds
        // passed. Both end in the assertion below instead of a hang.
        try { said = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
        catch (TimeoutException) { said = null; }
        child.Kill(); // SIGKILL on Linux: no finaliser, no close, no checkpoint
        // The process must be gone before its files are examined. Its error stream then has an end
        // too, which matters because the message below reads that stream to its end even when the
        // assertion passes.
        await child.WaitForExitAsync();
        Assert.True(said == "written", $"the probe did not report its write ({said ?? "nothing"}): {await child.StandardError.ReadToEndAsync()}");
        // Checked before the store is opened, because opening and closing the database here could
        // itself remove the "-wal" file.
        Assert.True(File.Exists(path + "-wal"), "a clean close would have folded the journal into the file; the kill came too late to test anything");

        using var store = KeyValueStore.OpenFile(path);
        Assert.Equal(value, store.GetString("kivConfig"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Finds the program that can run the probe's dll, from the most exact source to the least: the
    /// path set in the environment, then this very process, then a search by name.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        // The tests may run inside a host program of their own, which could not run the probe, so
        // the name is checked. Leaving off the extension makes "dotnet" and "dotnet.exe" both
        // match.
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    // ---- unreadable files ----

    public static TheoryData<string> Corruptions => new() { "random bytes", "garbage after a valid header", "cut short", "a damaged page header" };

    /// <summary>Writes an unreadable database at <paramref name="path"/> and returns its bytes.</summary>
    private static byte[] MakeUnreadable(string path, string how)
    {
        // A fixed seed gives the same garbage on every run, so a failure can be repeated.
        var rng = new Random(1234);
        if (how == "random bytes")
        {
            var bytes = new byte[8192];
            rng.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            return bytes;
        }
        using (var store = KeyValueStore.OpenFile(path))
            for (int i = 0; i < 300; i++) store.SetString($"key{i:D3}", new string((char)('a' + i % 26), 100));
        // Disposing a pooled connection does not close the file. Emptying the pools does, so the
        // bytes read next are complete and the file can be overwritten.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var good = File.ReadAllBytes(path);
        // 300 values of 100 characters with 6-character keys come to at least 31,800 bytes, well
        // over the 12,288 needed. With fewer pages, cutting or damaging the file might not hit the
        // stored rows.
        Assert.True(good.Length > 3 * 4096, "the database should span several pages");
        byte[] bad;
        if (how == "cut short") bad = good[..(good.Length / 3)];
        else if (how == "a damaged page header")
        {
            // The last page's "cell content starts at" field points into the header: the file still opens and
            // reads, and only the integrity check says it is damaged.
            bad = (byte[])good.Clone();
            // Counting back 4096 bytes finds the start of the last page as long as pages have that
            // size. The check of the type byte below guards this, since offsets 5 and 6 mean what
            // is intended only in such a page.
            int last = bad.Length - 4096;
            Assert.Equal(10, bad[last]); // a leaf page
            // The field is two bytes with the high byte first, so 0x00 and 0x10 give offset 16.
            bad[last + 5] = 0x00;
            bad[last + 6] = 0x10;
        }
        else
        {
            bad = (byte[])good.Clone();
            var garbage = new byte[bad.Length - 100];
            rng.NextBytes(garbage);
            garbage.CopyTo(bad, 100); // the 100-byte header still says "SQLite format 3"
        }
        File.WriteAllBytes(path, bad);
        return bad;
    }

    /// <summary>
    /// The damaged page header is the demanding case: that file opens and reads normally, so the
    /// test passes only if opening also runs an integrity check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_file_is_reported_by_name_and_moved_aside_intact(string how)
    {
        var path = _dir.File("save.db");
        var original = MakeUnreadable(path, how);

        using (var store = KeyValueStore.OpenFile(path))
        {
            var aside = store.Database.MovedAsidePath;
            Assert.NotNull(aside);
            Assert.NotEqual(path, aside);
            // Compared byte for byte: the old file has to be moved, not repaired or rewritten, so
            // that its contents can still be recovered.
            Assert.Equal(original, File.ReadAllBytes(aside!));
            var error = Assert.Single(Errors);
            Assert.Contains(path, error);
            Assert.Contains(aside!, error);

            // A fresh store took its place and works.
            Assert.False(store.HasKey("key000"));
            store.SetInt("CheckPointId", 2);
        }
        using (var again = KeyValueStore.OpenFile(path))
            Assert.Equal(2, again.GetInt("CheckPointId"));
        // Still the one error from the first opening: the replacement file is sound, so the second
        // opening reports nothing.
        Assert.Single(Errors);
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Opening_strictly_names_the_unreadable_file_and_leaves_it_alone(string how)
    {
        var path = _dir.File("save.db");
        var original = MakeUnreadable(path, how);

        // The using closes the database if opening wrongly succeeds, so that a failed test does
        // not keep the file open.
        var e = Assert.Throws<StoreException>(() => { using var db = LocalDatabase.OpenStrict(path); });

        Assert.Equal(path, e.FilePath);
        Assert.Contains(path, e.Message);
        Assert.Equal(original, File.ReadAllBytes(path));
    }
}
