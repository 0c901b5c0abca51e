/*
 * Checks a table of typed rows that shares the key-value store's database. A shared column list,
 * Shape, fixes the order and kinds of the values that Append takes, and rows are read back by
 * column name through Query. Constructing the table creates it, accepts an existing one with
 * matching columns, or renames a mismatched one aside, so tests of old tables run their SQL before
 * the constructor. Bad names and values raise ArgumentException, while a write that the database
 * refuses raises StorageException.
 */
using Microsoft.Data.Sqlite;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Storage;

/// <summary>Record tables: typed rows appended and read back in order, updated, pruned, and the file's refusals.</summary>
public sealed class RecordTableTests : EngineTest
{
    private readonly TempFolder _dir = new();

    public override void Dispose()
    {
        // Pooled connections keep the file open after a store is disposed, which can stop the
        // folder from being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Append matches its values to these columns by position. Only "repeat" may be null.
    /// </summary>
    private static readonly TableColumn[] Shape =
        [TableColumn.Text("title"), TableColumn.Integer("due"), TableColumn.Real("weight"), TableColumn.Integer("repeat", nullable: true)];

    [Fact]
    public void Rows_are_appended_with_growing_ids_and_read_back_typed_in_order_after_a_reopen()
    {
        var path = _dir.File("save.db");
        long first;
        // Stacked usings are disposed in reverse, so the table is closed before the store whose
        // database it uses.
        using (var store = KeyValueStore.OpenFile(path))
        using (var table = new RecordTable(store.Database, "reminders", Shape))
        {
            first = table.Append("late", 300L, 0.5, null);
            // An int and a float are passed here on purpose: they are widened to the column's kind
            // and read back below as 100L and 1.25, a number that a float holds exactly.
            Assert.True(table.Append("early", 100, 1.25f, 7L) > first);
            table.Append("middle", 200L, 2.0, null);
        }
        using (var store = KeyValueStore.OpenFile(path))
        using (var table = new RecordTable(store.Database, "reminders", Shape))
        {
            // With no order given, rows come in the order of their ids, which is the order of
            // appending.
            var byId = table.Query();
            Assert.Equal(new[] { "late", "early", "middle" }, byId.Select(r => r.Text("title")));
            Assert.Equal(first, byId[0].Id);
            var byDue = table.Query(orderBy: "due");
            Assert.Equal(new[] { "early", "middle", "late" }, byDue.Select(r => r.Text("title")));
            Assert.Equal((100L, 1.25, (long?)7), (byDue[0].Integer("due"), byDue[0].Real("weight"), byDue[0].NullableInteger("repeat")));
            Assert.True(byDue[1].IsNull("repeat"));
            Assert.Equal(new[] { "middle" }, table.Query(whereColumn: "due", equals: 200L).Select(r => r.Text("title")));
            Assert.Equal(100L, table.MinInteger("due"));
        }
    }

    [Fact]
    public void Update_delete_and_delete_all_say_whether_a_row_was_there()
    {
        using var store = KeyValueStore.InMemory();
        using var table = new RecordTable(store.Database, "reminders", Shape);
        long a = table.Append("a", 1L, 0.0, null);
        long b = table.Append("b", 2L, 0.0, null);

        Assert.True(table.Update(a, "due", 50L));
        Assert.False(table.Update(999, "due", 50L));
        // The update moved "a" from 1 to 50, behind "b" at 2, so the order shows that the new
        // value was stored.
        Assert.Equal(new[] { "b", "a" }, table.Query(orderBy: "due").Select(r => r.Text("title")));
        Assert.True(table.Delete(b));
        Assert.False(table.Delete(b));
        Assert.Equal(1, table.DeleteAll());
        Assert.Empty(table.Query());
        // An empty table has no smallest value, and null keeps that apart from a stored 0.
        Assert.Null(table.MinInteger("due"));
        // The table is empty at this point, where a plain SQLite integer key would start again
        // from 1. An id kept by a caller can thus not come to mean another row.
        Assert.True(table.Append("c", 3L, 0.0, null) > b); // ids are never reused
    }

    [Theory]
    [InlineData(10, 3, 3)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 25, 10)]
    [InlineData(10, 0, 0)]
    public void Pruning_keeps_exactly_the_newest_rows_even_with_gaps_in_the_ids(int rows, int keep, int left)
    {
        using var store = KeyValueStore.InMemory();
        using var table = new RecordTable(store.Database, "events", TableColumn.Integer("n"));
        // ToList makes the appends happen now, in order; without it the lazy Select would run them
        // when the ids were first read.
        var ids = Enumerable.Range(0, rows).Select(i => table.Append((long)i)).ToList();
        table.Delete(ids[^2]); // a gap among the newest: counting back from the newest id would keep one row too few
        // For ten rows the table now holds 0 to 7, 9 and 10: one row deleted and one added, so
        // still ten. Keeping 3 must leave 7, 9 and 10.
        table.Append((long)rows);

        int gone = table.KeepNewest(keep);

        var kept = table.Query().Select(r => r.Integer("n")).ToList();
        Assert.Equal(left, kept.Count);
        // The return value is the number of rows removed: 7 when 3 of 10 are kept, and 0 when 25
        // are asked for.
        Assert.Equal(rows - left, gone);
        // Rebuilds the surviving numbers without the database: the full range, less the deleted
        // one, cut to its newest part.
        var expected = Enumerable.Range(0, rows + 1).Where(n => n != rows - 2).Select(n => (long)n).TakeLast(left);
        Assert.Equal(expected, kept);
    }

    public static TheoryData<string, object?[]> WrongValues => new()
    {
        { "too few", ["a", 1L, 0.5] },
        { "text for an integer", ["a", "1", 0.5, null] },
        { "integer for a text", [1L, 1L, 0.5, null] },
        { "empty in a column that may not be", [null, 1L, 0.5, null] },
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void A_value_of_the_wrong_kind_is_refused_before_anything_is_written(string why, object?[] values)
    {
        using var store = KeyValueStore.InMemory();
        using var table = new RecordTable(store.Database, "reminders", Shape);
        // Values are checked against the columns and not converted: the text "1" is refused for an
        // integer. A nullable column does not make its value optional either, so three values for
        // four columns fail.
        Assert.Throws<ArgumentException>(() => table.Append(values));
        Assert.Empty(table.Query());
        // The text labels the case in the test output, and this line is its one use.
        Assert.NotEmpty(why);
    }

    [Fact]
    public void A_table_made_by_earlier_code_with_the_same_columns_is_read_as_it_is()
    {
        using var store = KeyValueStore.InMemory();
        // The insert leaves out "repeat", so the old row holds null there, which the shape allows.
        store.Database.Execute("CREATE TABLE reminders (id INTEGER PRIMARY KEY AUTOINCREMENT, title TEXT NOT NULL, due INTEGER NOT NULL, " +
                               "weight REAL NOT NULL, repeat INTEGER); INSERT INTO reminders (title, due, weight) VALUES ('kept', 5, 1.5);");
        using var table = new RecordTable(store.Database, "reminders", Shape);
        var row = Assert.Single(table.Query());
        Assert.Equal(("kept", 5L, 1.5), (row.Text("title"), row.Integer("due"), row.Real("weight")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_table_of_another_shape_is_renamed_aside_said_once_and_a_new_one_started()
    {
        using var store = KeyValueStore.InMemory();
        store.Database.Execute("CREATE TABLE reminders (id INTEGER PRIMARY KEY, what TEXT); INSERT INTO reminders (what) VALUES ('old');");
        using var table = new RecordTable(store.Database, "reminders", Shape);
        // This goes into the new table; the old one, with its single "what" column besides the id,
        // could not take such a row.
        table.Append("new", 1L, 0.0, null);

        Assert.Equal(new[] { "new" }, table.Query().Select(r => r.Text("title")));
        var error = Assert.Single(Errors);
        Assert.Contains("the table 'reminders'", error, StringComparison.Ordinal);
        // The end of the new name is not known here, so it is looked up in SQLite's own list of
        // tables. It is then put into the SQL text below, because a table name cannot be passed as
        // a parameter.
        var aside = (string)store.Database.QueryScalar("SELECT name FROM sqlite_master WHERE name LIKE 'reminders_unreadable_%';")!;
        Assert.Equal("old", store.Database.QueryScalar($"SELECT what FROM {aside};"));
    }

    [Fact]
    public void A_write_the_file_refuses_is_a_storage_error_that_names_the_table_and_changes_nothing()
    {
        using var store = KeyValueStore.InMemory();
        using var table = new RecordTable(store.Database, "reminders", Shape);
        long a = table.Append("a", 1L, 0.0, null);
        // SQLite now refuses changes on this connection, while reads still work. The setting
        // belongs to the connection, so it has to be made through the store's own database.
        store.Database.Execute("PRAGMA query_only=ON;");

        // The four kinds of write are held as delegates so that the loop can try each one. If any
        // had gone through, the row count or the "due" value checked at the end would differ.
        var refused = new Action[] { () => table.Append("b", 2L, 0.0, null), () => table.Update(a, "due", 9L), () => table.Delete(a), () => table.KeepNewest(0) };
        foreach (var write in refused)
        {
            var e = Assert.Throws<StorageException>(write);
            Assert.Contains("'reminders'", e.Message, StringComparison.Ordinal);
        }
        store.Database.Execute("PRAGMA query_only=OFF;");
        var row = Assert.Single(table.Query());
        Assert.Equal(1L, row.Integer("due"));
    }

    /// <summary>
    /// "kv" and "id" are well formed, so they are refused as reserved names. "Title" differs from
    /// the valid "title" in its capital alone, so capitals are refused as well.
    /// </summary>
    [Theory]
    [InlineData("Bad-Name", "title")]
    [InlineData("kv", "title")]
    [InlineData("reminders", "id")]
    [InlineData("reminders", "Title")]
    public void Unusable_names_are_refused(string table, string column)
    {
        using var store = KeyValueStore.InMemory();
        Assert.Throws<ArgumentException>(() => new RecordTable(store.Database, table, TableColumn.Text(column)));
    }
}
