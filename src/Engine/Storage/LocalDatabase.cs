using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Torvane.Engine;

/// <summary>Why the saved-data file could not be used.</summary>
public enum StoreFault
{
    /// <summary>The file can be neither read nor written here: read-only, full disk, I/O error, a path that cannot be opened.</summary>
    Unusable,
    /// <summary>Another program holds the file locked (another copy of the game, most likely).</summary>
    Locked,
}

/// <summary>Raised when the saved-data file cannot be opened or used; the message names the file and the reason.</summary>
public sealed class StoreException : Exception
{
    public string FilePath { get; }
    /// <summary>What kind of trouble it is; the file itself was left where it was.</summary>
    public StoreFault Fault { get; }
    public StoreException(string filePath, string message, Exception? inner = null, StoreFault fault = StoreFault.Unusable) : base(message, inner)
    {
        FilePath = filePath;
        Fault = fault;
    }
}

/// <summary>Raised by a table's open-time check when the file holds a table of that name in a shape the store cannot read.</summary>
public sealed class StoreSchemaException : Exception
{
    public StoreSchemaException(string message) : base(message) { }
}

/// <summary>
/// The game's one SQLite database in the data folder: one open connection for the process, WAL journal with
/// synchronous NORMAL, so a committed write survives the process being killed and costs about 0.1 ms.
/// Only a file that is really damaged (not a database, malformed, failing its integrity check) or holds a table the
/// store cannot read is moved aside (never overwritten) and a fresh one started. A locked, read-only, full or
/// otherwise unusable file stays where it is and <see cref="StoreException"/> says why. A write-ahead journal that
/// SQLite could not replay is copied aside before SQLite sees it.
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    /// <summary>Seconds a statement waits for another program's lock before it gives up.</summary>
    public const int BusyTimeoutSeconds = 3;

    /// <summary>Environment variable of the fault simulation used by tests (see <see cref="SimulatedFault"/>).</summary>
    public const string FaultVariable = "TORVANE_STORE_FAULT";

    internal SqliteConnection Connection { get; }
    /// <summary>The database file, or ":memory:".</summary>
    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; }
    /// <summary>Where a journal that could not be replayed was copied, when that happened at open.</summary>
    public string? DamagedJournalPath { get; }

    private bool _checkpointFailureLogged;

    private LocalDatabase(SqliteConnection connection, string path, string? movedAside, string? damagedJournal)
    {
        Connection = connection; FilePath = path; MovedAsidePath = movedAside; DamagedJournalPath = damagedJournal;
    }

    /// <summary>
    /// Faults a test can ask for, since a test running as root cannot make a file read-only by its permissions:
    /// "read-only" opens every file read-only (as for a file of another owner), "read-only-later" opens normally and
    /// then refuses every write, "full-later" opens normally and then lets the file grow no more (a disk filling up).
    /// Read from <see cref="FaultVariable"/> unless a test sets it; a test's setting holds for its own world only.
    /// </summary>
    internal static string? SimulatedFault
    {
        get { var w = EngineWorld.Current; return w.StoreFaultSet ? w.StoreFault : s_faultOfProcess; }
        set { var w = EngineWorld.Current; w.StoreFault = value; w.StoreFaultSet = true; }
    }

    // The same for every world: the fault the process was started with.
    private static readonly string? s_faultOfProcess = Environment.GetEnvironmentVariable(FaultVariable);

    /// <summary>
    /// Opens (or creates) the database file. <paramref name="check"/> reads the caller's tables before anything is
    /// written; when it throws <see cref="StoreSchemaException"/> the file counts as unreadable. <paramref name="prepare"/>
    /// then makes them. An unreadable file is reported in the log, moved aside intact and replaced by a new one; any
    /// other failure raises <see cref="StoreException"/>.
    /// </summary>
    public static LocalDatabase Open(string path, Action<SqliteConnection>? check = null, Action<SqliteConnection>? prepare = null)
    {
        if (path == ":memory:")
        {
            var memory = OpenConnection("Data Source=:memory:");
            prepare?.Invoke(memory);
            return new LocalDatabase(memory, path, null, null);
        }
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException(path, $"cannot use the saved data '{path}': its folder cannot be made ({e.Message})", e);
        }
        CheckPaths(path);
        var damaged = KeepDamagedJournal(path);
        try
        {
            return new LocalDatabase(OpenChecked(path, check, prepare), path, null, damaged);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            string aside;
            try { aside = MoveAside(path); }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                throw new StoreException(path, $"saved data '{path}' is not a readable database ({e.Message}) and cannot be moved aside: {io.Message}", io);
            }
            Log.Error($"saved data '{path}' is not a readable database ({e.Message}); it was moved to '{aside}' and a new one started");
            try { return new LocalDatabase(OpenChecked(path, check, prepare), path, aside, damaged); }
            catch (SqliteException e2) { throw Unusable(path, e2); }
        }
        catch (SqliteException e) { throw Unusable(path, e); }
    }

    /// <summary>Opens without recovery: an unreadable file raises <see cref="StoreException"/> naming it.</summary>
    public static LocalDatabase OpenStrict(string path)
    {
        CheckPaths(path);
        try { return new LocalDatabase(OpenChecked(path, null, null), path, null, null); }
        catch (Exception e) when (IsUnreadable(e)) { throw new StoreException(path, $"saved data '{path}' is not a readable database: {e.Message}", e); }
        catch (SqliteException e) { throw Unusable(path, e); }
    }

    /// <summary>True for a failure that means the file's content is bad, as opposed to the file being unusable here.</summary>
    private static bool IsUnreadable(Exception e) =>
        e is StoreSchemaException || e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static StoreException Unusable(string path, SqliteException e)
    {
        var fault = IsLock(e) ? StoreFault.Locked : StoreFault.Unusable;
        var message = fault == StoreFault.Locked
            ? $"saved data '{path}' is locked by another program (another copy of the game may be running): {e.Message}"
            : $"cannot use the saved data '{path}': {Describe(e, path)} ({e.Message})";
        return new StoreException(path, message, e, fault);
    }

    /// <summary>True when the failure is another connection's lock.</summary>
    public static bool IsLock(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    /// <summary>
    /// A short reason for a failed read or write of <paramref name="path"/>, in words a player understands ("the disk
    /// is full"). A full disk often shows as an I/O error (the shared-memory file cannot grow): the free space tells.
    /// </summary>
    public static string Describe(SqliteException e, string? path)
    {
        var reason = Describe(e);
        if ((e.SqliteErrorCode & 0xFF) != SqliteIoError || path == null || path == ":memory:") return reason;
        try
        {
            var drive = new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (drive.AvailableFreeSpace < 64 * 1024) return "the disk is full";
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException) { }
        return reason;
    }

    /// <summary>A short reason for a failed read or write, in words a player understands ("the disk is full").</summary>
    public static string Describe(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteReadOnly => "the file is read-only",
        SqliteFull => "the disk is full",
        SqliteIoError => "the disk reported an input/output error",
        SqliteCantOpen => "the file cannot be opened",
        SqlitePerm or SqliteAuth => "access to the file is denied",
        SqliteBusy or SqliteLocked => "the file is locked by another program",
        SqliteCorrupt or SqliteNotADatabase => "the file is damaged",
        _ => e.Message,
    };

    // A directory where the file or its journal should be makes SQLite say only "unable to open database file".
    private static void CheckPaths(string path)
    {
        foreach (var p in new[] { path, path + "-wal", path + "-shm" })
            if (Directory.Exists(p))
                throw new StoreException(path, $"cannot use the saved data '{path}': '{p}' is a folder, not a file");
    }

    private static SqliteConnection OpenChecked(string path, Action<SqliteConnection>? check, Action<SqliteConnection>? prepare)
    {
        var fault = SimulatedFault;
        var conn = OpenConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = fault == "read-only" ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            using var cmd = conn.CreateCommand();
            // Check before anything writes: switching the journal mode rewrites the header, and an unreadable
            // file must reach the side intact. quick_check reports damage as rows of text, not as an error.
            cmd.CommandText = "PRAGMA quick_check;";
            var verdict = new List<string>();
            using (var r = cmd.ExecuteReader())
                while (r.Read() && verdict.Count < 3) verdict.Add(r.IsDBNull(0) ? "?" : r.GetString(0));
            if (verdict.Count != 1 || verdict[0] != "ok")
                throw new SqliteException($"the integrity check failed: {string.Join("; ", verdict)}", SqliteCorrupt);
            // SQLite quietly opens a file it may not write (another owner's) read-only; every save would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new SqliteException("SQLite Error 8: 'attempt to write a readonly database'.", SqliteReadOnly);
            check?.Invoke(conn);
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            cmd.ExecuteNonQuery();
            // Taking the write lock once now finds another program's lock at start-up rather than at the first save.
            cmd.CommandText = "BEGIN IMMEDIATE; COMMIT;";
            cmd.ExecuteNonQuery();
            prepare?.Invoke(conn);
            if (fault == "read-only-later")
            {
                cmd.CommandText = "PRAGMA query_only=ON;";
                cmd.ExecuteNonQuery();
            }
            else if (fault == "full-later")
            {
                cmd.CommandText = "PRAGMA page_count;";
                var pages = (long)cmd.ExecuteScalar()!;
                cmd.CommandText = $"PRAGMA max_page_count={pages};";
                cmd.ExecuteNonQuery();
            }
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    // SQLite's primary result codes.
    private const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoError = 10,
        SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteAuth = 23, SqliteNotADatabase = 26;

    private static SqliteConnection OpenConnection(string cs)
    {
        var c = new SqliteConnection(cs);
        try { c.Open(); }
        catch { c.Dispose(); throw; }
        return c;
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>A name beside <paramref name="path"/> ending in <paramref name="suffix"/> and a time stamp that no file has yet.</summary>
    private static string FreeName(string path, string suffix)
    {
        var stamp = Stamp();
        var name = $"{path}.{suffix}-{stamp}";
        int n = 1;
        while (File.Exists(name) || File.Exists(name + "-wal")) name = $"{path}.{suffix}-{stamp}-{n++}";
        return name;
    }

    private static string MoveAside(string path)
    {
        var aside = FreeName(path, "unreadable");
        File.Move(path, aside);
        foreach (var ext in new[] { "-wal", "-shm" })
            if (File.Exists(path + ext)) File.Move(path + ext, aside + ext);
        return aside;
    }

    /// <summary>
    /// Before SQLite opens the file: a journal it could not replay in full (cut short, a bad header, a frame failing
    /// its checksum) is copied aside and reported, because SQLite would drop it without a word and overwrite it.
    /// SQLite still replays whatever part of it is sound. Returns the copy's path, or null.
    /// </summary>
    private static string? KeepDamagedJournal(string path)
    {
        var wal = path + "-wal";
        string? problem;
        try { problem = WalJournal.Inspect(wal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException(path, $"cannot use the saved data '{path}': its journal '{wal}' cannot be read ({e.Message})", e);
        }
        if (problem == null) return null;
        var aside = FreeName(wal, "damaged");
        try { File.Copy(wal, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException(path, $"saved data journal '{wal}' is damaged ({problem}) and cannot be copied aside: {e.Message}", e);
        }
        Log.Error($"saved data journal '{wal}' is damaged ({problem}); it was kept as '{aside}' and the progress in it since the last checkpoint may be missing");
        return aside;
    }

    /// <summary>
    /// Copies the journal into the main file and empties it, so a later damage to the journal costs nothing saved
    /// so far. Returns false (and logs it once) when that could not be done; the journal then stays as it is.
    /// </summary>
    public bool Checkpoint()
    {
        if (FilePath == ":memory:") return true;
        try
        {
            using var cmd = Connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            using var r = cmd.ExecuteReader();
            // One row: busy (1 when another connection kept it from finishing), pages in the journal, pages copied.
            bool done = r.Read() && r.GetInt64(0) == 0;
            if (done) _checkpointFailureLogged = false;
            return done;
        }
        catch (SqliteException e)
        {
            if (!_checkpointFailureLogged) Log.Warning($"saved data '{FilePath}': the journal could not be copied into the file ({Describe(e)}: {e.Message})");
            _checkpointFailureLogged = true;
            return false;
        }
    }

    /// <summary>Runs a statement and returns the first column of its first row (null when it returns none); for tools and tests that read a figure of the file.</summary>
    public object? QueryScalar(string sql)
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>Runs a statement that returns nothing.</summary>
    public void Execute(string sql)
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => Connection.Dispose();
}
