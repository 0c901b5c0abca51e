using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Torvane.Engine;

/// <summary>One row of a <see cref="RowTable"/>: its key, the number rows are ordered by, and its text.</summary>
public readonly record struct TableRow(string Key, double Order, string Value);

/// <summary>
/// A small table of the local database for data that outgrows single keys (a list of times, a record per stage):
/// rows of a text key, a number they are ordered by and a text value. The table is made when missing. Reads come from
/// a copy in memory; every write is committed before it returns. A write the file refuses is kept in memory, reported
/// through the key-value store's save failure (one notice, one count) and written again at the next write or once the
/// store takes writes again; no failure of the file is thrown at the caller.
/// </summary>
public sealed partial class RowTable : IDisposable
{
    private readonly KeyValueStore _store;
    private readonly Dictionary<string, TableRow> _rows = new(StringComparer.Ordinal);
    // Changes not yet in the file: a row to write, or null for a key to delete.
    private readonly Dictionary<string, TableRow?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    private bool _usable = true;

    /// <summary>The table's name in the database.</summary>
    public string Name { get; }

    /// <summary>Changes held in memory that the file does not have yet.</summary>
    public int PendingWrites => _pending.Count + (_pendingDeleteAll ? 1 : 0);

    /// <summary>Number of rows.</summary>
    public int Count => _rows.Count;

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,62}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Opens the table <paramref name="name"/> (lower-case letters, digits and '_') in the database of
    /// <paramref name="store"/>, making it when missing. A table of that name in another shape is renamed aside
    /// (never dropped) and a new one started; a file that cannot be read leaves the table empty in memory.
    /// </summary>
    public RowTable(KeyValueStore store, string name)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(name);
        if (!NamePattern().IsMatch(name) || name == "kv" || name.StartsWith("sqlite_", StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' is not a usable table name (lower-case letters, digits and '_'; not 'kv')", nameof(name));
        _store = store;
        Name = name;
        try
        {
            Prepare();
            Load();
        }
        catch (SqliteException e)
        {
            _usable = false;
            Log.Error($"saved data table '{name}' cannot be read ({LocalDatabase.Describe(e)}: {e.Message}); it is kept in memory for this run");
        }
        store.SaveStateChanged += OnSaveStateChanged;
    }

    private SqliteConnection Connection => _store.Database.Connection;

    private void Prepare()
    {
        var columns = new List<string>();
        using (var cmd = Connection.CreateCommand())
        {
            cmd.CommandText = $"SELECT name FROM pragma_table_info('{Name}') ORDER BY cid;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.IsDBNull(0) ? "?" : r.GetString(0));
        }
        if (columns.Count != 0 && !columns.SequenceEqual(new[] { "key", "sort", "value" }, StringComparer.OrdinalIgnoreCase))
        {
            var aside = $"{Name}_old_{DateTime.UtcNow:yyyyMMddHHmmss}";
            Execute($"ALTER TABLE {Name} RENAME TO {aside};");
            Log.Warning($"saved data table '{Name}' had the columns ({string.Join(", ", columns)}); it was kept as '{aside}' and a new one started");
        }
        Execute($"CREATE TABLE IF NOT EXISTS {Name} (key TEXT PRIMARY KEY NOT NULL, sort REAL NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
    }

    private void Load()
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = $"SELECT key, sort, value FROM {Name};";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2)) continue;
            var row = new TableRow(r.GetString(0), r.GetDouble(1), r.GetString(2));
            _rows[row.Key] = row;
        }
    }

    /// <summary>The row of <paramref name="key"/>, or null.</summary>
    public TableRow? Get(string key) => _rows.TryGetValue(key, out var row) ? row : null;

    /// <summary>Every row, by their order number and then by key (ordinal).</summary>
    public IReadOnlyList<TableRow> Rows() =>
        [.. _rows.Values.OrderBy(r => r.Order).ThenBy(r => r.Key, StringComparer.Ordinal)];

    /// <summary>Adds the row, or replaces the one with its key. A non-finite order number is stored as 0.</summary>
    public void Put(string key, double order, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var row = new TableRow(key, double.IsFinite(order) ? order : 0, value ?? "");
        _rows[key] = row;
        Write(key, row);
    }

    /// <summary>Removes the row of <paramref name="key"/>; nothing happens when there is none.</summary>
    public void Delete(string key)
    {
        if (!_rows.Remove(key)) return;
        Write(key, null);
    }

    /// <summary>Removes every row.</summary>
    public void DeleteAll()
    {
        if (_rows.Count == 0 && PendingWrites == 0) return;
        _rows.Clear();
        _pending.Clear();
        _pendingDeleteAll = true;
        Flush();
    }

    /// <summary>Replaces every row by <paramref name="rows"/> in one transaction (all of them reach the file, or none).</summary>
    public void ReplaceAll(IEnumerable<TableRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var list = rows.ToList();
        _rows.Clear();
        _pending.Clear();
        _pendingDeleteAll = true;
        foreach (var row in list)
        {
            var r = row with { Order = double.IsFinite(row.Order) ? row.Order : 0, Value = row.Value ?? "" };
            _rows[r.Key] = r;
            _pending[r.Key] = r;
        }
        Flush();
    }

    private void Write(string key, TableRow? row)
    {
        _pending[key] = row;
        Flush();
    }

    /// <summary>Writes what is held in memory in one transaction; true when nothing is left pending.</summary>
    public bool Flush()
    {
        if (PendingWrites == 0) return true;
        if (!_usable) return false;
        try
        {
            Execute("BEGIN IMMEDIATE;");
            if (_pendingDeleteAll) Execute($"DELETE FROM {Name};");
            foreach (var (key, change) in _pending)
            {
                using var cmd = Connection.CreateCommand();
                cmd.Parameters.AddWithValue("$k", key);
                if (change is { } row)
                {
                    cmd.CommandText = $"INSERT OR REPLACE INTO {Name} (key, sort, value) VALUES ($k, $s, $v);";
                    cmd.Parameters.AddWithValue("$s", row.Order);
                    cmd.Parameters.AddWithValue("$v", row.Value);
                }
                else cmd.CommandText = $"DELETE FROM {Name} WHERE key = $k;";
                cmd.ExecuteNonQuery();
            }
            Execute("COMMIT;");
        }
        catch (SqliteException e)
        {
            try { Execute("ROLLBACK;"); }
            catch (SqliteException) { /* SQLite already rolled it back (a full disk or an I/O error does) */ }
            _store.ReportFailedWrite(e);
            return false;
        }
        catch (InvalidOperationException e)
        {
            // The connection was closed under the table (the store was disposed): the change stays in memory.
            Log.Warning($"saved data table '{Name}': {e.Message}; {PendingWrites} change(s) kept in memory");
            return false;
        }
        _pending.Clear();
        _pendingDeleteAll = false;
        return true;
    }

    // The store found the file taking writes again: what this table holds back goes too.
    private void OnSaveStateChanged(KeyValueStore store)
    {
        if (store.SaveFailure == null && PendingWrites > 0) Flush();
    }

    private void Execute(string sql)
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stops following the store's save state; what is pending gets one last attempt.</summary>
    public void Dispose()
    {
        _store.SaveStateChanged -= OnSaveStateChanged;
        if (PendingWrites > 0) Flush();
    }
}
