/*
 * Checks a table of rows with a key, an order number and a text value, kept in the same database
 * as the key-value store. Rows are put by key, listed by order number, and checked again after the
 * file is reopened. Unlike a record table, this one does not throw when the database refuses a
 * write: it holds the change, reports the failure through the store, and writes it once the store
 * can save again.
 */
using Microsoft.Data.Sqlite;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Storage;

/// <summary>The typed table beside the key-value store: made when missing, rows by key in order, and saves that fail.</summary>
public sealed class RowTableTests : EngineTest
{
    private readonly TempFolder _dir = new();

    public override void Dispose()
    {
        // Emptying the pools closes files that disposed stores leave open, and has to come before
        // the folder is deleted.
        SqliteConnection.ClearAllPools();
        base.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Rows_are_put_replaced_deleted_and_read_back_in_order_after_a_reopen()
    {
        var path = _dir.File("save.db");
        using (var store = KeyValueStore.OpenFile(path))
        using (var table = new RowTable(store, "splits"))
        {
            // The second argument sets the row's place in the listing. The rows are put as 3, 1, 2
            // so that the sorted result below cannot come from the order of writing.
            table.Put("3", 3, "75.5");
            table.Put("1", 1, "20.0");
            table.Put("2", 2, "41.2");
            table.Put("2", 2, "40.9"); // replaced by key
            table.Put("9", 9, "x");
            table.Delete("9");
            // Deleting a key that is not there is allowed and leaves no pending write behind.
            table.Delete("missing");
            Assert.Equal(0, table.PendingWrites);
        }
        using (var store = KeyValueStore.OpenFile(path))
        using (var table = new RowTable(store, "splits"))
        {
            Assert.Equal(new[] { ("1", "20.0"), ("2", "40.9"), ("3", "75.5") }, table.Rows().Select(r => (r.Key, r.Value)));
            // The first Value unwraps the nullable row, the second is its text. The invariant
            // culture keeps the decimal point readable on machines that use a comma.
            Assert.Equal(40.9, double.Parse(table.Get("2")!.Value.Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Null(table.Get("9"));
            // The earlier rows are dropped, not merged. "a" comes first in this list and by key,
            // yet "b" is read back first because its order number is 1.
            table.ReplaceAll([new TableRow("a", 2, "second"), new TableRow("b", 1, "first")]);
        }
        using (var store = KeyValueStore.OpenFile(path))
        using (var table = new RowTable(store, "splits"))
            Assert.Equal(new[] { "b", "a" }, table.Rows().Select(r => r.Key));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("kv")]
    [InlineData("Splits")]
    [InlineData("best; DROP TABLE kv")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_table_name_is_refused(string name)
    {
        using var store = KeyValueStore.InMemory();
        Assert.Throws<ArgumentException>(() => new RowTable(store, name));
    }

    [Fact]
    public void A_table_of_another_shape_is_kept_aside_and_a_new_one_started()
    {
        using var store = KeyValueStore.InMemory();
        // The old table must exist before the RowTable is constructed, since that is when its
        // columns are compared.
        store.Database.Execute("CREATE TABLE splits (id INTEGER, seconds REAL); INSERT INTO splits VALUES (1, 2.5);");
        using var table = new RowTable(store, "splits");
        table.Put("1", 1, "2.5");
        Assert.Single(table.Rows());
        using var cmd = store.Database.Connection.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE name LIKE 'splits_old_%';";
        Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
        // Here the old table is set aside without an error being logged.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_write_the_file_refuses_is_kept_reported_through_the_store_and_written_when_it_works_again()
    {
        var path = _dir.File("save.db");
        using (var store = KeyValueStore.OpenFile(path))
        using (var table = new RowTable(store, "splits"))
        {
            table.Put("1", 1, "10.0");
            // The connection now refuses changes but still reads, which imitates a read-only file.
            // The row "1" was written before this.
            store.Database.Execute("PRAGMA query_only=ON;");

            table.Put("2", 2, "20.0"); // never thrown at the caller
            table.Delete("1");

            Assert.Equal("the file is read-only", store.SaveFailure);
            // One error for each refused call, the put and the delete.
            Assert.Equal(2, store.SaveErrors);
            // The file still holds "1" and lacks "2", so the rows must come from the file's
            // contents combined with the two waiting changes.
            Assert.Equal(new[] { "2" }, table.Rows().Select(r => r.Key)); // reads give the latest rows
            Assert.Equal(2, table.PendingWrites);
            Assert.Contains(Errors, e => e.Contains("progress cannot be saved", StringComparison.Ordinal));

            store.Database.Execute("PRAGMA query_only=OFF;");
            // Lifting the refusal writes nothing by itself. This call makes the store try again,
            // and the table's two waiting changes go out with it.
            store.Checkpoint(); // the store takes writes again, and the table's changes follow
            Assert.Null(store.SaveFailure);
            Assert.Equal(0, table.PendingWrites);
        }
        // Reopening proves that both changes reached the file and were not just held in memory.
        using (var store = KeyValueStore.OpenFile(path))
        using (var table = new RowTable(store, "splits"))
            Assert.Equal(new[] { ("2", "20.0") }, table.Rows().Select(r => (r.Key, r.Value)));
    }
}
