using Microsoft.Data.Sqlite;

namespace Torvane.Engine;

/// <summary>Raised when the saved-data file cannot be opened or read; the message names the file.</summary>
public sealed class StoreException : Exception
{
    public string FilePath { get; }
    public StoreException(string filePath, string message, Exception? inner = null) : base(message, inner) { FilePath = filePath; }
}

/// <summary>
/// The game's one SQLite database in the data folder: one open connection for the process, WAL journal with
/// synchronous NORMAL, so a committed write survives the process being killed and costs about 0.1 ms.
/// A file that is not a readable database is moved aside (never overwritten) and a fresh one is started.
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    public SqliteConnection Connection { get; }
    /// <summary>The database file, or ":memory:".</summary>
    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; }

    private LocalDatabase(SqliteConnection connection, string path, string? movedAside)
    {
        Connection = connection; FilePath = path; MovedAsidePath = movedAside;
    }

    /// <summary>Opens (or creates) the database file; an unreadable file is reported in the log, moved aside and replaced by a new one.</summary>
    public static LocalDatabase Open(string path)
    {
        if (path == ":memory:") return new LocalDatabase(OpenConnection("Data Source=:memory:"), path, null);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            return new LocalDatabase(OpenChecked(path), path, null);
        }
        catch (SqliteException e)
        {
            var aside = MoveAside(path);
            Log.Error($"saved data '{path}' is not a readable database ({e.Message}); it was moved to '{aside}' and a new one started");
            try { return new LocalDatabase(OpenChecked(path), path, aside); }
            catch (SqliteException e2) { throw new StoreException(path, $"cannot create saved data '{path}': {e2.Message}", e2); }
        }
    }

    /// <summary>Opens without recovery: an unreadable file raises <see cref="StoreException"/> naming it.</summary>
    public static LocalDatabase OpenStrict(string path)
    {
        try { return new LocalDatabase(OpenChecked(path), path, null); }
        catch (SqliteException e) { throw new StoreException(path, $"saved data '{path}' is not a readable database: {e.Message}", e); }
    }

    private static SqliteConnection OpenChecked(string path)
    {
        var conn = OpenConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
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
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            cmd.ExecuteNonQuery();
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private const int SqliteCorrupt = 11; // SQLITE_CORRUPT

    private static SqliteConnection OpenConnection(string cs)
    {
        var c = new SqliteConnection(cs);
        c.Open();
        return c;
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        int n = 1;
        while (File.Exists(aside)) aside = $"{path}.unreadable-{stamp}-{n++}";
        File.Move(path, aside);
        foreach (var ext in new[] { "-wal", "-shm" })
            if (File.Exists(path + ext)) File.Move(path + ext, aside + ext);
        return aside;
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
