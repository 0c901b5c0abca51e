using Microsoft.Data.Sqlite;
using Torvane.Engine;

// usage: StoreKillProbe <database file> <key> <value>
// Writes the value through the engine's store, prints "written" once the write call has returned, and then
// sleeps without closing anything, so the test can kill it mid-life and check what reached the disk.
//
// usage: StoreKillProbe --dump <database file>
// Prints every committed row of every table ("[table]", then one line a row, cells between tabs, sorted by the
// first column) through a plain SQLite connection (no schema work, no repair: it only reads), or nothing when the
// file does not exist yet.
// Exit code 3 when the file cannot be read.
//
// usage: StoreKillProbe --lock <database file> <seconds>
// Takes SQLite's exclusive lock on the file (no other process reads or writes it), prints "locked", and holds it
// for the given seconds (or until killed).
//
// usage: StoreKillProbe --sql <database file> <statements>
// Runs the statements on the file (creating it), for setting up a database the game did not make.
if (args.Length == 2 && args[0] == "--dump") return Dump(args[1]);
if (args.Length == 3 && args[0] == "--lock" && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var seconds))
    return Lock(args[1], seconds);
if (args.Length == 3 && args[0] == "--sql") return Sql(args[1], args[2]);
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: StoreKillProbe <database file> <key> <value> | --dump <database file> | --lock <database file> <seconds> | --sql <database file> <statements>");
    return 2;
}
var store = KeyValueStore.OpenFile(args[0]);
store.SetString(args[1], args[2]);
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;

static int Dump(string path)
{
    if (!File.Exists(path)) return 0;
    try
    {
        using var c = Open(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name;";
        var tables = new List<string>();
        using (var t = cmd.ExecuteReader()) while (t.Read()) tables.Add(t.GetString(0));
        foreach (var table in tables)
        {
            Console.Out.WriteLine($"[{table}]");
            cmd.CommandText = $"SELECT * FROM \"{table.Replace("\"", "\"\"")}\" ORDER BY 1;";
            using var r = cmd.ExecuteReader();
            var cells = new string[r.FieldCount];
            while (r.Read())
            {
                for (int i = 0; i < cells.Length; i++)
                    cells[i] = r.IsDBNull(i) ? "NULL" : r.GetValue(i) is byte[] b ? "x'" + Convert.ToHexString(b) + "'" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!.Replace('\n', ' ');
                Console.Out.WriteLine(string.Join('\t', cells));
            }
        }
        return 0;
    }
    catch (SqliteException e)
    {
        Console.Error.WriteLine($"cannot read '{path}': {e.Message}");
        return 3;
    }
}

static SqliteConnection Open(string path)
{
    var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 10 }.ToString());
    c.Open();
    return c;
}

static int Lock(string path, double seconds)
{
    using var c = Open(path);
    using var cmd = c.CreateCommand();
    // Exclusive locking mode keeps the file's lock after the first access, so other processes can neither write
    // nor read (in WAL mode, too), as another program holding the file open would.
    cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM sqlite_master;";
    cmd.ExecuteScalar();
    Console.Out.WriteLine("locked");
    Console.Out.Flush();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    cmd.CommandText = "ROLLBACK;";
    cmd.ExecuteNonQuery();
    return 0;
}

static int Sql(string path, string statements)
{
    try
    {
        using var c = Open(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = statements;
        cmd.ExecuteNonQuery();
        return 0;
    }
    catch (SqliteException e)
    {
        Console.Error.WriteLine($"cannot run the statements on '{path}': {e.Message}");
        return 3;
    }
}
