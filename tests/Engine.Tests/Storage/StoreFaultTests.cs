/*
 * Puts real SQLite files into states a store may meet and checks what opening and saving then do.
 * A test gets its file from SavedStore or KilledStore, or makes one with a raw connection, then
 * opens it through KeyValueStore.OpenFile and looks at the exception or the logged errors, the
 * files in the folder and the values read back. For faults during play, Break and Mend switch a
 * failure on and off through the open store's own connection. Where it matters what reached the
 * disk, the file is opened a second time, because the first store also answers from memory.
 */
using Microsoft.Data.Sqlite;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Storage;

/// <summary>
/// The store under faults that are not damage: another program's lock, a read-only or full file, a folder in the
/// way, a journal cut short, a table of another shape; and saves that fail while the game runs.
/// </summary>
public sealed class StoreFaultTests : EngineTest
{
    /// <summary>
    /// xunit makes an instance per test, so each test has its own folder and they can all use the
    /// name save.db.
    /// </summary>
    private readonly TempFolder _dir = new();

    /// <summary>
    /// The order matters: the fault goes first so that the host closes without it, and the folder
    /// goes last, once nothing here should still hold a file in it.
    /// </summary>
    public override void Dispose()
    {
        LocalDatabase.SimulatedFault = null;
        // Microsoft.Data.Sqlite keeps closed connections in a pool with their files still open,
        // and on Windows an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Gives the path of a closed store that holds CheckPointId = 4, the value later tests look for
    /// to see that the old data survived.
    /// </summary>
    private string SavedStore(string name = "save.db")
    {
        var path = _dir.File(name);
        using (var store = KeyValueStore.OpenFile(path)) store.SetInt("CheckPointId", 4);
        return path;
    }

    /// <summary>
    /// Bare names in sorted order, so two snapshots can be compared directly. GetFiles lists no
    /// folders, so a folder made at a journal's path does not appear.
    /// </summary>
    private string[] FilesBeside(string path) => Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order().ToArray()!;

    // ---- at open: the file stays where it is ----

    public static TheoryData<string> Locks => new() { "rollback journal, exclusive lock", "write-ahead journal, write lock" };

    /// <summary>
    /// The start of the case's name picks the SQL. An exclusive lock in rollback mode keeps readers
    /// out too; BEGIN IMMEDIATE in write-ahead mode only keeps out other writers, yet opening must
    /// report Locked there as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locks))]
    public void A_file_locked_by_another_connection_is_waited_for_then_reported_as_locked_and_left_alone(string how)
    {
        var path = _dir.File("save.db");
        // Without pooling, Close really closes the file, so no idle connection is left on it when
        // the store opens it again below.
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // The row is inserted before BEGIN and so is already committed. The transaction is
            // left open on purpose: it holds the lock until the COMMIT further down.
            cmd.CommandText = how.StartsWith("rollback", StringComparison.Ordinal)
                ? "PRAGMA journal_mode=DELETE; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO kv VALUES ('CheckPointId', 0, 4); BEGIN EXCLUSIVE;"
                : "PRAGMA journal_mode=WAL; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO kv VALUES ('CheckPointId', 0, 4); BEGIN IMMEDIATE;";
            cmd.ExecuteNonQuery();
        }
        // Taken after the other connection has made its own journal files, so those are in both
        // lists and only what the store does can make a difference.
        var before = FilesBeside(path);

        var waited = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<StoreException>(() => { using var store = KeyValueStore.OpenFile(path); });
        waited.Stop();

        Assert.Equal(StoreFault.Locked, e.Fault);
        Assert.Equal(path, e.FilePath);
        Assert.Contains(path, e.Message);
        Assert.Contains("another copy of the game may be running", e.Message);
        // Shows that the store sat out the busy timeout and did not give up at the first refusal;
        // the half second is slack for timer error.
        Assert.True(waited.Elapsed.TotalSeconds >= LocalDatabase.BusyTimeoutSeconds - 0.5, $"gave up after {waited.Elapsed.TotalSeconds:F1} s without waiting for the lock");
        Assert.Equal(before, FilesBeside(path)); // nothing moved aside
        // The exception carries the whole report here; nothing goes to the log.
        Assert.Empty(Errors);

        // Ending the transaction frees the lock, and the same untouched file must then open with
        // its value of 4.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "COMMIT;"; cmd.ExecuteNonQuery(); }
        other.Close();
        using var again = KeyValueStore.OpenFile(path);
        Assert.Equal(4, again.GetInt("CheckPointId"));
    }

    /// <summary>
    /// The second string is a piece of the expected message. The folder cases start in the middle
    /// of a quoted path, hence the lone closing quote, because the folder before it differs on each
    /// run.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "read-only", "the file is read-only" },
        { "folder at the journal's path", "save.db-wal' is a folder, not a file" },
        { "folder at the shared-memory path", "save.db-shm' is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_named_with_its_reason_and_left_where_it_is(string how, string reason)
    {
        // The store has to be closed with its journal files gone by now: Directory.CreateDirectory
        // throws if a file already has the name.
        var path = SavedStore();
        var bytes = File.ReadAllBytes(path);
        // Root may write any file, so a read-only file is opened read-only here, as SQLite does for another owner's.
        if (how == "read-only") LocalDatabase.SimulatedFault = "read-only";
        else Directory.CreateDirectory(path + (how.Contains("journal") ? "-wal" : "-shm"));
        // Leaves the two journal names out here and in the later list alike, so the comparison
        // covers the main file and anything new, such as a copy moved aside.
        var before = FilesBeside(path).Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();

        var e = Assert.Throws<StoreException>(() => { using var store = KeyValueStore.OpenFile(path); });

        Assert.Equal(StoreFault.Unusable, e.Fault);
        Assert.Contains($"saved data '{path}'", e.Message);
        Assert.Contains(reason, e.Message);
        // Reading a file in write-ahead mode may make its empty journal files; nothing else comes or goes.
        Assert.Equal(before, FilesBeside(path).Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray());
        // The names alone would not show a rewrite in place, so the content is compared byte for
        // byte.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(Errors);
    }

    // ---- at open: a table the store cannot read counts as damage ----

    public static TheoryData<string> ForeignTables => new()
    {
        "CREATE TABLE kv (k TEXT, v TEXT); INSERT INTO kv VALUES ('a', 'b');",
        "CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT); INSERT INTO kv VALUES ('CheckPointId', '3');",
    };

    /// <summary>
    /// One table has neither the key nor the value column under its name, the other has both but
    /// lacks kind. Each must be refused as a whole, even though the second holds a CheckPointId
    /// that looks readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignTables))]
    public void A_kv_table_of_another_shape_moves_the_file_aside_with_one_line_and_a_fresh_store_starts(string sql)
    {
        var path = _dir.File("save.db");
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // Read once the connection is closed and the table is on disk; the file moved aside must
        // match these bytes exactly.
        var original = File.ReadAllBytes(path);

        using (var store = KeyValueStore.OpenFile(path))
        {
            var aside = store.Database.MovedAsidePath;
            Assert.NotNull(aside);
            Assert.Equal(original, File.ReadAllBytes(aside!));
            var error = Assert.Single(Errors);
            Assert.Contains(path, error);
            Assert.Contains("its table 'kv' has the columns", error);
            // Written to the fresh store at the old path; the next open has to find this 2 and not
            // the foreign table's '3'.
            store.SetInt("CheckPointId", 2);
        }
        using (var again = KeyValueStore.OpenFile(path))
            Assert.Equal(2, again.GetInt("CheckPointId"));
        // Still the one line from the first open: the new file opens without a complaint.
        Assert.Single(Errors);
    }

    /// <summary>
    /// One row has the unknown kind 9, the other a known kind but a NULL value. Both are skipped
    /// without an error line, and the good row beside them still loads, so a bad row does not
    /// condemn the file as a bad table does.
    /// </summary>
    [Fact]
    public void Rows_the_store_never_writes_are_left_out_of_the_load()
    {
        var path = SavedStore();
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO kv VALUES ('Odd', 9, 'x'); INSERT INTO kv VALUES ('Nothing', 0, NULL);";
            cmd.ExecuteNonQuery();
        }
        using var store = KeyValueStore.OpenFile(path);
        Assert.Equal(4, store.GetInt("CheckPointId"));
        Assert.False(store.HasKey("Odd"));
        Assert.False(store.HasKey("Nothing"));
        Assert.Empty(Errors);
    }

    // ---- the write-ahead journal ----

    /// <summary>
    /// A store as a killed game leaves it: the saved values still only in the journal. Taken by copying the files
    /// while the writer is open (with automatic checkpoints off), then closing it and putting the copies back.
    /// </summary>
    private string KilledStore()
    {
        var path = _dir.File("save.db");
        using (var store = KeyValueStore.OpenFile(path))
        {
            // SQLite would otherwise fold the journal into the file by itself once it had grown
            // enough, and the values below would no longer be in the journal alone.
            store.Database.Execute("PRAGMA wal_autocheckpoint=0;");
            store.SetInt("Before", 1);
            // Draws the line between the two files: Before = 1 is now in the main file, and
            // everything written after this is only in the journal. The damage tests rely on it to
            // tell what must survive.
            store.Database.Checkpoint();
            // Gives the journal a body of page frames, so there is something to cut and to alter.
            for (int i = 0; i < 20; i++) store.SetString($"climb{i}", new string('c', 300));
            store.SetInt("CheckPointId", 9);
            // Both copies are made with no write between them, so the journal copy belongs to this
            // state of the main file.
            File.Copy(path, path + ".snap");
            File.Copy(path + "-wal", path + ".snap-wal");
        }
        // A pooled connection could still have the old files open while they are being replaced.
        SqliteConnection.ClearAllPools();
        File.Move(path + ".snap", path, overwrite: true);
        File.Move(path + ".snap-wal", path + "-wal", overwrite: true);
        // The shared-memory file is only an index of the journal, which SQLite rebuilds. An old
        // one would describe a journal that is no longer there. Deleting a file that does not
        // exist is no error.
        File.Delete(path + "-shm");
        return path;
    }

    /// <summary>
    /// The counterpart of the damage cases: the same killed store with its journal untouched.
    /// CheckPointId = 9 was only in the journal, so reading it proves the replay.
    /// </summary>
    [Fact]
    public void A_sound_journal_is_replayed_and_nothing_is_copied_aside()
    {
        var path = KilledStore();
        // A journal starts with a 32-byte header, so a greater length means that there are frames
        // to replay.
        Assert.True(new FileInfo(path + "-wal").Length > 32);
        using var store = KeyValueStore.OpenFile(path);
        Assert.Equal(9, store.GetInt("CheckPointId"));
        Assert.Null(store.Database.DamagedJournalPath);
        Assert.DoesNotContain(FilesBeside(path), f => f.Contains("damaged", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each pair is a way to damage the journal, picked by name in the test's switch, and the part
    /// of the error line that must name the problem. A new name needs its own arm there, or it
    /// falls to the last one, which zeros the magic.
    /// </summary>
    public static TheoryData<string, string> JournalDamage => new()
    {
        { "cut to 20 bytes", "shorter than its 32-byte header" },
        { "cut inside a frame", "not a whole number of" },
        { "a byte of a page changed", "fails its checksum" },
        { "a byte of the header changed", "its header fails its checksum" },
        { "zeros over the magic", "not a journal header" },
    };

    [Theory]
    [MemberData(nameof(JournalDamage))]
    public void A_journal_that_cannot_be_replayed_is_kept_aside_and_reported_in_one_line(string how, string problem)
    {
        var path = KilledStore();
        var wal = path + "-wal";
        var bytes = File.ReadAllBytes(wal);
        // The offsets follow SQLite's journal layout. 32 + 24 + 100 = 156 skips the file header
        // and the first frame's header and lands in that frame's page. Byte 13 is in the header
        // but past its magic, version and page size, so only the checksum can show the change. A
        // frame is 24 bytes plus a page of at least 512, and no page size lets whole frames add up
        // to 1000, so that cut always leaves a partial one.
        byte[] damaged = how switch
        {
            "cut to 20 bytes" => bytes[..20],
            "cut inside a frame" => bytes[..(bytes.Length - 1000)],
            "a byte of a page changed" => Flip(bytes, 32 + 24 + 100),
            "a byte of the header changed" => Flip(bytes, 13),
            _ => Zero(bytes, 0, 4),
        };
        File.WriteAllBytes(wal, damaged);

        using var store = KeyValueStore.OpenFile(path);

        var aside = store.Database.DamagedJournalPath;
        Assert.NotNull(aside);
        Assert.StartsWith(wal + ".damaged-", aside);
        // The copy is the journal as it was found, damage included.
        Assert.Equal(damaged, File.ReadAllBytes(aside!));
        var error = Assert.Single(Errors);
        Assert.Contains(wal, error);
        Assert.Contains(aside!, error);
        Assert.Contains(problem, error);
        Assert.Equal(1, store.GetInt("Before")); // what reached the main file is still there
        store.SetInt("After", 1);
    }

    /// <summary>
    /// XOR with a non-zero mask changes the byte whatever it held, and the clone leaves the
    /// caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5A; return c; }
    private static byte[] Zero(byte[] b, int at, int n) { var c = (byte[])b.Clone(); Array.Clear(c, at, n); return c; }

    /// <summary>
    /// Checks each way of folding: Checkpoint on a store, then a scene load and PlayerPrefs.Save on
    /// a host.
    /// </summary>
    [Fact]
    public void A_checkpoint_and_a_scene_load_fold_the_journal_into_the_file()
    {
        var path = _dir.File("save.db");
        using var store = KeyValueStore.OpenFile(path);
        store.SetString("kivConfig", "{\"CheckPointId\":3}");
        // Shows that the write did go to the journal; without this, the zero below could mean that
        // nothing was ever written.
        Assert.True(new FileInfo(path + "-wal").Length > 0);
        store.Checkpoint();
        // The length must be zero, not just the content folded: a plain SQLite checkpoint leaves
        // the journal file at its size.
        Assert.Equal(0, new FileInfo(path + "-wal").Length);

        // The host's store folds at every scene load.
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir.File("data") });
        var hostWal = _dir.File("data/torvane.db-wal");
        PlayerPrefs.SetInt("Music", 1);
        Assert.True(new FileInfo(hostWal).Length > 0);
        // An empty scene, so it is the load itself that folds the journal and nothing the scene
        // does.
        SceneManager.Register("fold-test", _ => { });
        Assert.True(host.LoadFirstScene("fold-test"));
        Assert.Equal(0, new FileInfo(hostWal).Length);
        PlayerPrefs.SetInt("Music", 0);
        PlayerPrefs.Save();
        Assert.Equal(0, new FileInfo(hostWal).Length);
        Assert.Empty(Errors);
    }

    // ---- saves that fail while the game runs ----

    public static TheoryData<string, string> PlayFaults => new()
    {
        { "read-only", "the file is read-only" },
        { "full", "the disk is full" },
    };

    /// <summary>
    /// Both settings belong to the connection and are not stored in the file, so they must be run
    /// on the store's own connection, and a store opened later is free of them.
    /// </summary>
    private static void Break(KeyValueStore store, string how) => store.Database.Execute(how == "read-only"
        ? "PRAGMA query_only=ON;"
        : "PRAGMA max_page_count=1;"); // no more pages than it has: any write that needs one fails as on a full disk

    /// <summary>
    /// Takes the same name as the Break it undoes. It only lifts the fault: pending changes still
    /// wait for a retry, a checkpoint or the closing of the store.
    /// </summary>
    private static void Mend(KeyValueStore store, string how) => store.Database.Execute(how == "read-only"
        ? "PRAGMA query_only=OFF;"
        : "PRAGMA max_page_count=1000000;");

    [Theory]
    [MemberData(nameof(PlayFaults))]
    public void Failed_saves_stay_in_memory_are_said_once_and_reach_the_file_when_it_works_again(string how, string reason)
    {
        var path = SavedStore();
        var changes = new List<string?>();
        using (var store = KeyValueStore.OpenFile(path))
        {
            // Collects the failure text at each change of state, with null standing for saves that
            // work again.
            store.SaveStateChanged += s => changes.Add(s.SaveFailure);
            Break(store, how);
            var big = new string('p', 9000); // more than a page: a full disk refuses it
            for (int i = 0; i < 10; i++) store.SetString($"progress{i}", big + i);
            store.SetInt("CheckPointId", 7);
            store.DeleteKey("progress3");

            Assert.Equal(reason, store.SaveFailure);
            // Ten strings, one int and one delete make 12. The last two count as failed on the
            // full disk as well, small as they are.
            Assert.Equal(12, store.SaveErrors);
            Assert.Equal(7, store.GetInt("CheckPointId")); // reads give the latest values
            Assert.Equal(big + 9, store.GetString("progress9"));
            Assert.False(store.HasKey("progress3"));
            var error = Assert.Single(Errors);
            Assert.Contains($"progress cannot be saved to '{path}': {reason}", error);
            // One event for 12 failed saves: it is raised when the state changes, not at each
            // failure.
            Assert.Equal(new string?[] { reason }, changes);

            // A retry while the fault lasts reports false and adds no second error line.
            Assert.False(store.RetryPendingWrites());
            Assert.Single(Errors);
            Mend(store, how);
            Assert.True(store.RetryPendingWrites());
            Assert.Null(store.SaveFailure);
            Assert.Equal(0, store.PendingWrites);
            Assert.Equal(new string?[] { reason, null }, changes);
            Assert.Equal(12, store.SaveErrors); // the count is of this run's failed saves, also once written
        }
        // A new store has no memory of the first one, so these values come from the file. The
        // pending write of progress3 must not bring the key back after its delete.
        using (var again = KeyValueStore.OpenFile(path))
        {
            Assert.Equal(7, again.GetInt("CheckPointId"));
            Assert.Equal(new string('p', 9000) + 9, again.GetString("progress9"));
            Assert.False(again.HasKey("progress3"));
        }
        Assert.Single(Errors);
    }

    [Fact]
    public void A_write_while_another_program_holds_the_lock_waits_for_it_then_is_kept_and_saved_once_the_lock_goes()
    {
        var path = SavedStore();
        // Opened before the other connection takes its lock, since opening against the lock would
        // throw, as the test at the top shows.
        using (var store = KeyValueStore.OpenFile(path))
        {
            using var other = new SqliteConnection($"Data Source={path};Pooling=False");
            other.Open();
            using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN IMMEDIATE;"; cmd.ExecuteNonQuery(); }

            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Does not throw: it blocks for the busy timeout and then keeps the value in memory as
            // a pending write.
            store.SetInt("CheckPointId", 9);
            waited.Stop();
            Assert.True(waited.Elapsed.TotalSeconds >= LocalDatabase.BusyTimeoutSeconds - 0.5, $"gave up after {waited.Elapsed.TotalSeconds:F1} s without waiting for the lock");
            Assert.Equal("the file is locked by another program", store.SaveFailure);
            Assert.Equal(9, store.GetInt("CheckPointId"));
            Assert.Equal(1, store.PendingWrites);
            Assert.Contains("locked by another program", Assert.Single(Errors));

            using (var cmd = other.CreateCommand()) { cmd.CommandText = "COMMIT;"; cmd.ExecuteNonQuery(); }
            other.Close();
            Assert.True(store.RetryPendingWrites());
            store.SetInt("Music", 1); // and the store writes straight through again
        }
        using var again = KeyValueStore.OpenFile(path);
        Assert.Equal(9, again.GetInt("CheckPointId"));
        Assert.Equal(1, again.GetInt("Music"));
    }

    /// <summary>
    /// CheckPointId is in the file, Music is only pending before DeleteAll, and Sound comes after
    /// it. The delete has to remove the first two and spare the third, so the order of the pending
    /// changes must be kept.
    /// </summary>
    [Fact]
    public void Everything_deleted_while_saving_fails_is_deleted_in_the_file_with_the_writes_after_it()
    {
        var path = SavedStore();
        using (var store = KeyValueStore.OpenFile(path))
        {
            Break(store, "read-only");
            store.SetInt("Music", 1);
            store.DeleteAll();
            store.SetInt("Sound", 1);
            Assert.False(store.HasKey("CheckPointId"));
            Mend(store, "read-only");
            // Pending changes also go out with a later write once the retry interval has passed, and at a checkpoint.
            store.Checkpoint();
            Assert.Null(store.SaveFailure);
        }
        using var again = KeyValueStore.OpenFile(path);
        Assert.Equal(new[] { "Sound" }, again.Keys.ToArray());
    }

    /// <summary>
    /// Nothing retries between Mend and the end of the using block, so only the store's Dispose can
    /// have written the 8. Mend has to come first, because the fault sits on the connection that
    /// Dispose writes through.
    /// </summary>
    [Fact]
    public void Closing_the_store_makes_a_last_attempt_at_what_is_pending()
    {
        var path = SavedStore();
        using (var store = KeyValueStore.OpenFile(path))
        {
            Break(store, "read-only");
            store.SetInt("CheckPointId", 8);
            Mend(store, "read-only");
        }
        using var again = KeyValueStore.OpenFile(path);
        Assert.Equal(8, again.GetInt("CheckPointId"));
    }

    /// <summary>
    /// Uses the host's own store through PlayerPrefs, as a running game does. Both writes fail, so
    /// the report goes from 0 to 2, while reads still give the new value.
    /// </summary>
    [Fact]
    public void The_run_report_counts_failed_saves()
    {
        Assert.Equal(0, RunReport.Collect(1)["save_errors"]);
        Break(PlayerPrefs.Store, "read-only");
        PlayerPrefs.SetInt("A", 1);
        PlayerPrefs.SetInt("B", 2);
        Assert.Equal(2, RunReport.Collect(1)["save_errors"]);
        Assert.Equal(2, PlayerPrefs.GetInt("B"));
    }

    // ---- one game per data folder ----

    [Fact]
    public void A_data_folder_is_held_by_one_lock_at_a_time()
    {
        // Only a path so far: nothing in the test makes this folder, so Acquire has to.
        var folder = _dir.File("data");
        using (var first = DataFolderLock.Acquire(folder))
        {
            // The second attempt comes from the same process and is refused all the same, so the
            // lock does not rest on telling processes apart.
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));
            Assert.Contains(folder, e.Message);
            Assert.Contains("in use by another copy of the game", e.Message);
        }
        using var again = DataFolderLock.Acquire(folder); // released on dispose
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
    }
}
