using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Torvane.Engine;

/// <summary>The kind of value a column of a <see cref="RecordTable"/> holds.</summary>
public enum ColumnType
{
    /// <summary>A 64-bit integer (a <see cref="long"/>; an <see cref="int"/> is taken too).</summary>
    Integer,
    /// <summary>A double-precision number.</summary>
    Real,
    /// <summary>A text.</summary>
    Text,
}

/// <summary>One column of a <see cref="RecordTable"/>: its name (lower-case letters, digits, '_'), its kind, and whether it may be empty.</summary>
public readonly record struct TableColumn(string Name, ColumnType Type, bool Nullable = false)
{
    /// <summary>An integer column.</summary>
    public static TableColumn Integer(string name, bool nullable = false) => new(name, ColumnType.Integer, nullable);
    /// <summary>A real-number column.</summary>
    public static TableColumn Real(string name, bool nullable = false) => new(name, ColumnType.Real, nullable);
    /// <summary>A text column.</summary>
    public static TableColumn Text(string name, bool nullable = false) => new(name, ColumnType.Text, nullable);
}

/// <summary>A saved-data table refused a read or a write (full disk, read-only file, I/O error); the message says which table and why.</summary>
public sealed class StorageException : Exception
{
    public StorageException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One row read from a <see cref="RecordTable"/>: its id and its values by column name.</summary>
public sealed class StoredRow
{
    private readonly IReadOnlyDictionary<string, int> _index;
    private readonly object?[] _values;

    internal StoredRow(long id, IReadOnlyDictionary<string, int> index, object?[] values)
    {
        Id = id;
        _index = index;
        _values = values;
    }

    /// <summary>The row's id: given by the table when the row was appended, growing, never reused.</summary>
    public long Id { get; }

    /// <summary>True when the column holds no value.</summary>
    public bool IsNull(string column) => Value(column) is null;

    /// <summary>The integer in the column.</summary>
    /// <exception cref="InvalidOperationException">The column is empty.</exception>
    public long Integer(string column) => NullableInteger(column) ?? throw Empty(column);

    /// <summary>The integer in the column, or null when it is empty.</summary>
    public long? NullableInteger(string column) => Value(column) is { } v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : null;

    /// <summary>The number in the column.</summary>
    /// <exception cref="InvalidOperationException">The column is empty.</exception>
    public double Real(string column) => Value(column) is { } v ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : throw Empty(column);

    /// <summary>The text in the column.</summary>
    /// <exception cref="InvalidOperationException">The column is empty.</exception>
    public string Text(string column) => Value(column) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture)! : throw Empty(column);

    private object? Value(string column) =>
        _index.TryGetValue(column, out int i) ? _values[i] : throw new ArgumentException($"the table has no column '{column}'", nameof(column));

    private InvalidOperationException Empty(string column) => new($"row {Id}: the column '{column}' is empty");
}

/// <summary>
/// A table of the local database for records that are appended one at a time and read back in order (events,
/// reminders): an id the table gives (growing, never reused) and typed columns. Every call commits before it returns.
/// The table is made when missing; a table of that name with other columns (which nothing here could read) is renamed
/// aside, never dropped, said once in the log, and a new one started. A read or write the file refuses is a
/// <see cref="StorageException"/> that says why. Main thread only, like the rest of the store.
/// </summary>
public sealed partial class RecordTable : IDisposable
{
    private readonly LocalDatabase _db;
    private readonly TableColumn[] _columns;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly string _select;
    private SqliteCommand? _insert;

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,62}$")]
    private static partial Regex NamePattern();

    /// <summary>The table's name in the database.</summary>
    public string Name { get; }

    /// <summary>The columns after the id, in order.</summary>
    public IReadOnlyList<TableColumn> Columns => _columns;

    /// <summary>
    /// Opens the table <paramref name="name"/> of <paramref name="database"/> with an id and <paramref name="columns"/>,
    /// making it when missing.
    /// </summary>
    /// <exception cref="ArgumentException">A name is not usable (lower-case letters, digits and '_'; not "id" for a column; not "kv" for the table).</exception>
    /// <exception cref="StorageException">The file refused to make or check the table.</exception>
    public RecordTable(LocalDatabase database, string name, params TableColumn[] columns)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(columns);
        if (!NamePattern().IsMatch(name) || name == "kv" || name.StartsWith("sqlite_", StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' is not a usable table name (lower-case letters, digits and '_'; not 'kv')", nameof(name));
        if (columns.Length == 0) throw new ArgumentException($"table '{name}' needs at least one column", nameof(columns));
        for (int i = 0; i < columns.Length; i++)
        {
            var c = columns[i].Name;
            if (c == null || !NamePattern().IsMatch(c) || c == "id" || !_index.TryAdd(c, i))
                throw new ArgumentException($"table '{name}': '{c}' is not a usable column name (lower-case letters, digits and '_', each once, not 'id')", nameof(columns));
        }
        _db = database;
        Name = name;
        _columns = columns.ToArray();
        _select = $"SELECT id, {string.Join(", ", _columns.Select(c => c.Name))} FROM {Name}";
        Guard("open", () =>
        {
            Prepare();
            return 0;
        });
    }

    private SqliteConnection Connection => _db.Connection;

    private void Prepare()
    {
        var found = new List<string>();
        using (var cmd = Connection.CreateCommand())
        {
            cmd.CommandText = $"SELECT name FROM pragma_table_info('{Name}') ORDER BY cid;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) found.Add(r.IsDBNull(0) ? "?" : r.GetString(0));
        }
        var wanted = _columns.Select(c => c.Name).Prepend("id").ToList();
        if (found.Count != 0 && !found.SequenceEqual(wanted, StringComparer.OrdinalIgnoreCase))
        {
            var aside = Name + "_unreadable_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            _db.Execute($"ALTER TABLE {Name} RENAME TO {aside};");
            Log.Error($"the table '{Name}' in '{_db.FilePath}' has the columns ({string.Join(", ", found)}), not ({string.Join(", ", wanted)}); it was renamed to '{aside}' and a new one started");
        }
        var defs = _columns.Select(c => $"{c.Name} {SqlType(c.Type)}{(c.Nullable ? "" : " NOT NULL")}");
        _db.Execute($"CREATE TABLE IF NOT EXISTS {Name} (id INTEGER PRIMARY KEY AUTOINCREMENT, {string.Join(", ", defs)});");
    }

    private static string SqlType(ColumnType t) => t switch { ColumnType.Integer => "INTEGER", ColumnType.Real => "REAL", _ => "TEXT" };

    /// <summary>Appends a row with <paramref name="values"/>, one for each column in order; returns its id.</summary>
    /// <exception cref="ArgumentException">A value is missing, of the wrong kind, or empty in a column that may not be.</exception>
    /// <exception cref="StorageException">The file refused the write; nothing was written.</exception>
    public long Append(params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != _columns.Length)
            throw new ArgumentException($"table '{Name}' has {_columns.Length} columns; {values.Length} values were given", nameof(values));
        for (int i = 0; i < values.Length; i++) values[i] = Checked(_columns[i], values[i]);
        return Guard("append to", () =>
        {
            if (_insert == null)
            {
                var cmd = Connection.CreateCommand();
                cmd.CommandText = $"INSERT INTO {Name} ({string.Join(", ", _columns.Select(c => c.Name))}) " +
                                  $"VALUES ({string.Join(", ", _columns.Select((_, i) => "$p" + i))}); SELECT last_insert_rowid();";
                for (int i = 0; i < _columns.Length; i++) cmd.Parameters.Add("$p" + i, Sqlite(_columns[i].Type));
                _insert = cmd;
            }
            for (int i = 0; i < values.Length; i++) _insert.Parameters[i].Value = values[i] ?? DBNull.Value;
            return (long)_insert.ExecuteScalar()!;
        });
    }

    /// <summary>
    /// The rows in order of <paramref name="orderBy"/> (a column; the id when null), then of their ids; with
    /// <paramref name="whereColumn"/>, only the rows whose value there equals <paramref name="equals"/>.
    /// </summary>
    /// <exception cref="StorageException">The file refused the read.</exception>
    public List<StoredRow> Query(string? orderBy = null, string? whereColumn = null, object? equals = null)
    {
        string order = orderBy == null ? "id" : $"{Known(orderBy)}, id";
        return Guard("read", () =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.CommandText = whereColumn == null
                ? $"{_select} ORDER BY {order};"
                : $"{_select} WHERE {Known(whereColumn)} = $w ORDER BY {order};";
            if (whereColumn != null) cmd.Parameters.AddWithValue("$w", Checked(_columns[_index[whereColumn]], equals) ?? DBNull.Value);
            using var r = cmd.ExecuteReader();
            var rows = new List<StoredRow>();
            while (r.Read())
            {
                var values = new object?[_columns.Length];
                for (int i = 0; i < _columns.Length; i++)
                    values[i] = r.IsDBNull(i + 1) ? null : _columns[i].Type switch
                    {
                        ColumnType.Integer => r.GetInt64(i + 1),
                        ColumnType.Real => r.GetDouble(i + 1),
                        _ => r.GetString(i + 1),
                    };
                rows.Add(new StoredRow(r.GetInt64(0), _index, values));
            }
            return rows;
        });
    }

    /// <summary>Sets one column of the row <paramref name="id"/>; false when there is no such row.</summary>
    /// <exception cref="StorageException">The file refused the write.</exception>
    public bool Update(long id, string column, object? value)
    {
        var checkedValue = Checked(_columns[_index.TryGetValue(column, out int i) ? i : throw UnknownColumn(column)], value);
        return Guard("write to", () =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.CommandText = $"UPDATE {Name} SET {column} = $v WHERE id = $id;";
            cmd.Parameters.AddWithValue("$v", checkedValue ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$id", id);
            return cmd.ExecuteNonQuery() > 0;
        });
    }

    /// <summary>Removes the row <paramref name="id"/>; false when there was none.</summary>
    /// <exception cref="StorageException">The file refused the write.</exception>
    public bool Delete(long id) => Guard("delete from", () =>
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = $"DELETE FROM {Name} WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteNonQuery() > 0;
    });

    /// <summary>Removes every row; returns how many there were.</summary>
    /// <exception cref="StorageException">The file refused the write.</exception>
    public int DeleteAll() => Guard("delete from", () =>
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = $"DELETE FROM {Name};";
        return cmd.ExecuteNonQuery();
    });

    /// <summary>Prunes: keeps the <paramref name="count"/> newest rows (the highest ids) and removes the older ones; returns how many went.</summary>
    /// <exception cref="StorageException">The file refused the write.</exception>
    public int KeepNewest(int count) => Guard("prune", () =>
    {
        using var cmd = Connection.CreateCommand();
        // The id of the oldest row kept, found by walking the primary key from the newest end.
        cmd.CommandText = count <= 0
            ? $"DELETE FROM {Name};"
            : $"DELETE FROM {Name} WHERE id < (SELECT id FROM {Name} ORDER BY id DESC LIMIT 1 OFFSET $keep);";
        cmd.Parameters.AddWithValue("$keep", Math.Max(0, count - 1));
        return cmd.ExecuteNonQuery();
    });

    /// <summary>The smallest value in an integer column, or null when the table holds none.</summary>
    /// <exception cref="StorageException">The file refused the read.</exception>
    public long? MinInteger(string column)
    {
        Known(column);
        return Guard("read", () =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.CommandText = $"SELECT MIN({column}) FROM {Name};";
            return cmd.ExecuteScalar() is long v ? v : (long?)null;
        });
    }

    private string Known(string column) => _index.ContainsKey(column) ? column : throw UnknownColumn(column);

    private ArgumentException UnknownColumn(string column) => new($"table '{Name}' has no column '{column}'", nameof(column));

    private object? Checked(TableColumn column, object? value) => (column.Type, value) switch
    {
        (_, null) when column.Nullable => null,
        (_, null) => throw new ArgumentException($"table '{Name}': the column '{column.Name}' may not be empty"),
        (ColumnType.Integer, long v) => v,
        (ColumnType.Integer, int v) => (long)v,
        (ColumnType.Real, double v) => v,
        (ColumnType.Real, float v) => (double)v,
        (ColumnType.Text, string v) => v,
        _ => throw new ArgumentException($"table '{Name}': the column '{column.Name}' holds {column.Type}, not {value.GetType().Name}"),
    };

    private static SqliteType Sqlite(ColumnType t) => t switch
    {
        ColumnType.Integer => SqliteType.Integer,
        ColumnType.Real => SqliteType.Real,
        _ => SqliteType.Text,
    };

    // Every failure of the file becomes a StorageException naming the table and the reason.
    private T Guard<T>(string what, Func<T> work)
    {
        try { return work(); }
        catch (SqliteException e)
        {
            throw new StorageException($"cannot {what} the table '{Name}' in '{_db.FilePath}': {LocalDatabase.Describe(e)} ({e.Message})", e);
        }
        catch (InvalidOperationException e) when (Connection.State != System.Data.ConnectionState.Open)
        {
            throw new StorageException($"cannot {what} the table '{Name}': the saved data is closed", e);
        }
    }

    /// <summary>Releases the prepared insert.</summary>
    public void Dispose()
    {
        _insert?.Dispose();
        _insert = null;
    }
}
