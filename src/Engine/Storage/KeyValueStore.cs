using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Torvane.Engine;

/// <summary>
/// Integers, floats and strings by key. Every write is committed before it returns; reads come from a copy in
/// memory. A missing integer or float reads 0, a missing string "". A key holds one kind of value at a time:
/// reading it as another kind gives that kind's default.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly LocalDatabase _db;
    private readonly bool _ownsDb;
    private readonly Dictionary<string, (Kind Kind, object Value)> _cache = new(StringComparer.Ordinal);
    private readonly SqliteCommand _put, _delete;
    private readonly SqliteParameter _pKey, _pKind, _pValue, _dKey;

    public LocalDatabase Database => _db;

    public KeyValueStore(LocalDatabase db, bool ownsDatabase = false)
    {
        _db = db;
        _ownsDb = ownsDatabase;
        db.Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        Load();
        _put = db.Connection.CreateCommand();
        _put.CommandText = "INSERT OR REPLACE INTO kv (key, kind, value) VALUES ($k, $t, $v);";
        _pKey = _put.Parameters.Add("$k", SqliteType.Text);
        _pKind = _put.Parameters.Add("$t", SqliteType.Integer);
        _pValue = _put.Parameters.Add("$v", SqliteType.Text);
        _put.Prepare();
        _delete = db.Connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $k;";
        _dKey = _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>A store in memory only (tests, benchmarks).</summary>
    public static KeyValueStore InMemory() => new(LocalDatabase.Open(":memory:"), ownsDatabase: true);

    /// <summary>Opens the store in a database file (see <see cref="LocalDatabase.Open"/> for unreadable files).</summary>
    public static KeyValueStore OpenFile(string path) => new(LocalDatabase.Open(path), ownsDatabase: true);

    private void Load()
    {
        using var cmd = _db.Connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            if (r.IsDBNull(2)) continue;
            object value = kind switch
            {
                Kind.Int => (int)r.GetInt64(2),
                Kind.Float => (float)r.GetDouble(2),
                _ => r.GetString(2),
            };
            _cache[key] = (kind, value);
        }
    }

    public int GetInt(string key, int fallback = 0) => _cache.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : fallback;
    public float GetFloat(string key, float fallback = 0f) => _cache.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : fallback;
    public string GetString(string key, string fallback = "") => _cache.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : fallback;
    public bool HasKey(string key) => _cache.ContainsKey(key);
    public IEnumerable<string> Keys => _cache.Keys;

    public void SetInt(string key, int value) => Put(key, Kind.Int, value, value);
    public void SetFloat(string key, float value) => Put(key, Kind.Float, value, value);
    public void SetString(string key, string value) => Put(key, Kind.String, value ?? "", value ?? "");

    private void Put(string key, Kind kind, object cached, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        _pKey.Value = key;
        _pKind.Value = (long)kind;
        _pValue.SqliteType = kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
        _pValue.Value = kind == Kind.Float ? Convert.ToDouble(stored, CultureInfo.InvariantCulture) : stored;
        _put.ExecuteNonQuery(); // autocommit: durable in the WAL when this returns
        _cache[key] = (kind, cached);
    }

    public void DeleteKey(string key)
    {
        _dKey.Value = key;
        _delete.ExecuteNonQuery();
        _cache.Remove(key);
    }

    public void DeleteAll()
    {
        _db.Execute("DELETE FROM kv;");
        _cache.Clear();
    }

    public void Dispose()
    {
        _put.Dispose();
        _delete.Dispose();
        if (_ownsDb) _db.Dispose();
    }
}

/// <summary>The game's stored settings: the process's key-value store, opened by the host.</summary>
public static class PlayerPrefs
{
    private static KeyValueStore? _store;

    /// <summary>The store in use; an in-memory one until a host opens the data folder's.</summary>
    public static KeyValueStore Store => _store ??= KeyValueStore.InMemory();

    internal static void Use(KeyValueStore? store) => _store = store;

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes are committed as they happen; this exists for callers that expect it.</summary>
    public static void Save() { }
}
