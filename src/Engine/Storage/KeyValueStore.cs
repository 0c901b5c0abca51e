using Microsoft.Data.Sqlite;

namespace Torvane.Engine;

/// <summary>
/// Integers, floats and strings by key. Every write is committed before it returns; reads come from a copy in
/// memory. A missing integer or float reads 0, a missing string "". A key holds one kind of value at a time:
/// reading it as another kind gives that kind's default.
/// A write the file refuses (read-only, full disk, I/O error, another program's lock) is kept in memory, so reads
/// still give the latest value: the store reports the failure once (<see cref="SaveFailure"/>,
/// <see cref="SaveStateChanged"/>), counts it (<see cref="SaveErrors"/>) and writes what is pending at a later write,
/// a retry or a checkpoint once the file takes writes again.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    /// <summary>A value of one kind, held without boxing: a write in steady play allocates nothing.</summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        public static Entry Of(int value) => new(Kind.Int, value, 0f, null);
        public static Entry Of(float value) => new(Kind.Float, 0, value, null);
        public static Entry Of(string value) => new(Kind.String, 0, 0f, value);
    }

    /// <summary>Seconds of wall-clock time between two attempts to write pending changes while saving fails.</summary>
    public const double RetrySeconds = 2.0;

    private readonly LocalDatabase _db;
    private readonly bool _ownsDb;
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    // Compiled once and bound by position: key, kind, value; and key.
    private readonly PreparedStatement _put, _delete;

    // Changes not yet in the file while saving fails: a value to write, or null for a key to delete.
    private readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    private long _nextRetryTicks;
    private bool _disposed;

    public LocalDatabase Database => _db;

    /// <summary>Why saving fails right now, in a few words ("the disk is full"); null while every write reaches the file.</summary>
    public string? SaveFailure { get; private set; }

    /// <summary>Writes made in this run that could not be committed when they were made (kept in memory instead).</summary>
    public int SaveErrors { get; private set; }

    /// <summary>Changes held in memory that the file does not have yet.</summary>
    public int PendingWrites => _pending.Count + (_pendingDeleteAll ? 1 : 0);

    /// <summary>Raised on the writing thread when saving starts to fail, its reason changes, or it works again.</summary>
    public event Action<KeyValueStore>? SaveStateChanged;

    public KeyValueStore(LocalDatabase db, bool ownsDatabase = false)
    {
        _db = db;
        _ownsDb = ownsDatabase;
        CheckTable(db.Connection);
        MakeTable(db.Connection);
        Load();
        _put = new PreparedStatement(db.Connection, "INSERT OR REPLACE INTO kv (key, kind, value) VALUES (?1, ?2, ?3);");
        _delete = new PreparedStatement(db.Connection, "DELETE FROM kv WHERE key = ?1;");
    }

    /// <summary>A store in memory only (tests, benchmarks).</summary>
    public static KeyValueStore InMemory() => new(LocalDatabase.Open(":memory:"), ownsDatabase: true);

    /// <summary>Opens the store in a database file (see <see cref="LocalDatabase.Open"/> for unreadable and unusable files).</summary>
    public static KeyValueStore OpenFile(string path) => new(LocalDatabase.Open(path, CheckTable, MakeTable), ownsDatabase: true);

    private static void MakeTable(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Checks that a table there has the store's columns (another shape cannot be read); writes nothing.</summary>
    private static void CheckTable(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('kv') ORDER BY cid;";
        var columns = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.IsDBNull(0) ? "?" : r.GetString(0));
        if (columns.Count != 0 && !columns.SequenceEqual(new[] { "key", "kind", "value" }, StringComparer.OrdinalIgnoreCase))
            throw new StoreSchemaException($"its table 'kv' has the columns ({string.Join(", ", columns)}), not (key, kind, value)");
    }

    private void Load()
    {
        using var cmd = _db.Connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // A row the store never writes (a null, an unknown kind) is left out rather than ending the load.
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2)) continue;
            var key = r.GetString(0);
            Entry value;
            switch ((Kind)r.GetInt64(1))
            {
                case Kind.Int: value = Entry.Of((int)r.GetInt64(2)); break;
                case Kind.Float: value = Entry.Of((float)r.GetDouble(2)); break;
                case Kind.String: value = Entry.Of(r.GetString(2)); break;
                default: continue;
            }
            _cache[key] = value;
        }
    }

    public int GetInt(string key, int fallback = 0) => _cache.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : fallback;
    public float GetFloat(string key, float fallback = 0f) => _cache.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : fallback;
    public string GetString(string key, string fallback = "") => _cache.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : fallback;
    public bool HasKey(string key) => _cache.ContainsKey(key);
    public IEnumerable<string> Keys => _cache.Keys;

    /// <summary>Writes every value whose key <paramref name="include"/> accepts into <paramref name="target"/>, each with its own kind.</summary>
    public void CopyTo(KeyValueStore target, Predicate<string> include)
    {
        foreach (var (key, value) in _cache)
            if (include(key)) target.Put(key, value);
    }

    public void SetInt(string key, int value) => Put(key, Entry.Of(value));
    public void SetFloat(string key, float value) => Put(key, Entry.Of(value));
    public void SetString(string key, string value) => Put(key, Entry.Of(value ?? ""));

    private void Put(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache[key] = value;
        if (SaveFailure != null)
        {
            _pending[key] = value;
            SaveErrors++;
            RetryPendingWrites(force: false);
            return;
        }
        try { WriteOne(key, value); } // autocommit: durable in the WAL when this returns
        catch (SqliteException e)
        {
            _pending[key] = value;
            SaveErrors++;
            Failed(e);
        }
    }

    private void WriteOne(string key, Entry value)
    {
        _put.Bind(1, key);
        _put.Bind(2, (long)value.Kind);
        switch (value.Kind)
        {
            case Kind.Int: _put.Bind(3, (long)value.Int); break;
            case Kind.Float: _put.Bind(3, (double)value.Float); break;
            default: _put.Bind(3, value.Text!); break;
        }
        _put.Run();
    }

    private void DeleteOne(string key)
    {
        _delete.Bind(1, key);
        _delete.Run();
    }

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.Remove(key);
        if (SaveFailure != null)
        {
            _pending[key] = null;
            SaveErrors++;
            RetryPendingWrites(force: false);
            return;
        }
        try { DeleteOne(key); }
        catch (SqliteException e)
        {
            _pending[key] = null;
            SaveErrors++;
            Failed(e);
        }
    }

    public void DeleteAll()
    {
        _cache.Clear();
        if (SaveFailure == null)
        {
            try { _db.Execute("DELETE FROM kv;"); return; }
            catch (SqliteException e) { Failed(e); }
        }
        _pending.Clear();
        _pendingDeleteAll = true;
        SaveErrors++;
        RetryPendingWrites(force: false);
    }

    /// <summary>
    /// Writes the changes held in memory in one transaction; true when nothing is left pending. Without
    /// <paramref name="force"/> it tries at most once every <see cref="RetrySeconds"/>, so a failing file costs little.
    /// </summary>
    public bool RetryPendingWrites(bool force = true)
    {
        if (SaveFailure == null || _disposed) return SaveFailure == null;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!force && now < _nextRetryTicks) return false;
        _nextRetryTicks = now + (long)(RetrySeconds * System.Diagnostics.Stopwatch.Frequency);
        int count = PendingWrites;
        try
        {
            _db.Execute("BEGIN IMMEDIATE;");
            if (_pendingDeleteAll) _db.Execute("DELETE FROM kv;");
            foreach (var (key, change) in _pending)
            {
                if (change is { } c) WriteOne(key, c);
                else DeleteOne(key);
            }
            _db.Execute("COMMIT;");
        }
        catch (SqliteException e)
        {
            try { _db.Execute("ROLLBACK;"); }
            catch (SqliteException) { /* SQLite already rolled it back (a full disk or an I/O error does) */ }
            Failed(e);
            return false;
        }
        _pending.Clear();
        _pendingDeleteAll = false;
        SaveFailure = null;
        Log.Info($"saved data '{_db.FilePath}' takes writes again; {count} change(s) kept in memory were saved");
        Notify();
        return true;
    }

    /// <summary>Writes what is pending and copies the journal into the main file (scene loads, checkpoints, exit).</summary>
    public void Checkpoint()
    {
        if (RetryPendingWrites(force: true)) _db.Checkpoint();
    }

    /// <summary>
    /// Counts a write another table of this database could not make and reports it as this store's save failure
    /// (once, as for its own writes), so the game shows one notice for every kind of saved data.
    /// </summary>
    public void ReportFailedWrite(SqliteException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        SaveErrors++;
        Failed(e);
    }

    private void Failed(SqliteException e)
    {
        var reason = LocalDatabase.Describe(e, _db.FilePath);
        if (reason == SaveFailure) return;
        bool first = SaveFailure == null;
        SaveFailure = reason;
        // Said once when saving starts to fail, not at every write that follows.
        if (first) Log.Error($"progress cannot be saved to '{_db.FilePath}': {reason} ({e.Message}); it is kept in memory and written when the file takes writes again");
        Notify();
    }

    private void Notify()
    {
        var handlers = SaveStateChanged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<KeyValueStore>)d)(this); }
            catch (Exception ex) { Log.Exception(ex, "save state listener"); }
        }
    }

    /// <summary>Makes a last attempt at what is pending, then closes the file; what still fails is lost (the host's owner says so).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (SaveFailure != null) RetryPendingWrites(force: true);
        _disposed = true;
        _put.Dispose();
        _delete.Dispose();
        if (_ownsDb) _db.Dispose();
    }
}

/// <summary>The game's stored settings: the current world's key-value store, opened by its host.</summary>
public static class PlayerPrefs
{
    /// <summary>The store in use; an in-memory one until a host opens the data folder's.</summary>
    public static KeyValueStore Store
    {
        get
        {
            var slot = EngineWorld.Current.Prefs;
            return slot.Store ?? slot.MakeOwn();
        }
    }

    /// <summary>The store a host opened, or null (unlike <see cref="Store"/>, never makes one).</summary>
    internal static KeyValueStore? Current => EngineWorld.Current.Prefs.Store;

    internal static void Use(KeyValueStore? store)
    {
        EngineWorld.Current.Prefs.Store = store;
        // The host has just reset the scene events; every scene load from now on folds the journal into the file.
        if (store != null) SceneManager.SceneLoaded += _ => store.Checkpoint();
    }

    /// <summary>
    /// Puts <paramref name="standIn"/> in use in place of the current store until the returned handle is disposed,
    /// which puts the earlier one back: everything written meanwhile goes to the stand-in only (a demo that must not
    /// touch the player's data). The stand-in is not disposed here.
    /// </summary>
    public static IDisposable Borrow(KeyValueStore standIn)
    {
        var slot = EngineWorld.Current.Prefs;
        var previous = slot.Store;
        slot.Store = standIn;
        return new Restore(() => { if (ReferenceEquals(slot.Store, standIn)) slot.Store = previous; });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose() { _undo?.Invoke(); _undo = null; }
    }

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes are committed as they happen; this also writes what a failing file left pending and folds the journal into the file.</summary>
    public static void Save() => Store.Checkpoint();
}

/// <summary>One world's store in use (see <see cref="PlayerPrefs"/>); one it made for itself (no host opened one) ends with the world.</summary>
internal sealed class PrefsSlot : IDisposable
{
    public KeyValueStore? Store;
    private KeyValueStore? _own;

    public KeyValueStore MakeOwn() => Store = _own = KeyValueStore.InMemory();

    public void Dispose()
    {
        _own?.Dispose();
        _own = null;
    }
}
