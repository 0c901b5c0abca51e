using Microsoft.Data.Sqlite;

namespace Torvane.Packages.Notifications;

/// <summary>
/// The pending reminders in the table "local_notifications" of the game's local database. Fire times and intervals
/// are stored as ticks (100 ns) of local wall-clock time, so they read back exactly; every write commits at once.
/// </summary>
internal static class NotificationTable
{
    private const string Columns = "id, title, text, fire_ticks, small_icon, large_icon, custom_data, repeat_ticks";

    private static LocalDatabase? _ensured;

    // The earliest fire time, kept in memory so the per-frame due check reads no database: valid until the next write.
    private static bool _earliestKnown;
    private static DateTime? _earliest;

    static NotificationTable() => EngineState.ResetHooks += () => { _ensured = null; _earliestKnown = false; };

    /// <summary>The game's database, with the table made (again after the store changed).</summary>
    private static LocalDatabase Db()
    {
        var db = PlayerPrefs.Store.Database;
        if (!ReferenceEquals(db, _ensured))
        {
            db.Execute("CREATE TABLE IF NOT EXISTS local_notifications (id INTEGER PRIMARY KEY AUTOINCREMENT, title TEXT NOT NULL, " +
                       "text TEXT NOT NULL, fire_ticks INTEGER NOT NULL, small_icon TEXT NOT NULL, large_icon TEXT NOT NULL, " +
                       "custom_data TEXT NOT NULL, repeat_ticks INTEGER);");
            _ensured = db;
            _earliestKnown = false;
        }
        return db;
    }

    public static long Insert(string title, string text, DateTime fireTime, string smallIcon, string largeIcon, string customData, TimeSpan? repeat)
    {
        using var cmd = Db().Connection.CreateCommand();
        cmd.CommandText = "INSERT INTO local_notifications (title, text, fire_ticks, small_icon, large_icon, custom_data, repeat_ticks) " +
                          "VALUES ($title, $text, $fire, $small, $large, $data, $repeat); SELECT last_insert_rowid();";
        cmd.Parameters.AddWithValue("$title", title);
        cmd.Parameters.AddWithValue("$text", text);
        cmd.Parameters.AddWithValue("$fire", fireTime.Ticks);
        cmd.Parameters.AddWithValue("$small", smallIcon);
        cmd.Parameters.AddWithValue("$large", largeIcon);
        cmd.Parameters.AddWithValue("$data", customData);
        cmd.Parameters.Add("$repeat", SqliteType.Integer).Value = repeat is { } r ? r.Ticks : DBNull.Value;
        _earliestKnown = false;
        return (long)cmd.ExecuteScalar()!;
    }

    public static List<LocalNotification> All()
    {
        using var cmd = Db().Connection.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM local_notifications ORDER BY fire_ticks, id;";
        using var r = cmd.ExecuteReader();
        var list = new List<LocalNotification>();
        while (r.Read())
            list.Add(new LocalNotification(r.GetInt64(0), r.GetString(1), r.GetString(2), new DateTime(r.GetInt64(3)),
                r.GetString(4), r.GetString(5), r.GetString(6), r.IsDBNull(7) ? null : new TimeSpan(r.GetInt64(7))));
        return list;
    }

    public static void Delete(long id)
    {
        using var cmd = Db().Connection.CreateCommand();
        cmd.CommandText = "DELETE FROM local_notifications WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        _earliestKnown = false;
        cmd.ExecuteNonQuery();
    }

    public static void MoveTo(long id, DateTime fireTime)
    {
        using var cmd = Db().Connection.CreateCommand();
        cmd.CommandText = "UPDATE local_notifications SET fire_ticks = $fire WHERE id = $id;";
        cmd.Parameters.AddWithValue("$fire", fireTime.Ticks);
        cmd.Parameters.AddWithValue("$id", id);
        _earliestKnown = false;
        cmd.ExecuteNonQuery();
    }

    public static void DeleteAll()
    {
        var db = Db();
        _earliestKnown = false;
        db.Execute("DELETE FROM local_notifications;");
    }

    /// <summary>The earliest fire time of any pending reminder, or null when none is pending.</summary>
    public static DateTime? EarliestFireTime()
    {
        var db = Db();
        if (_earliestKnown) return _earliest;
        using var cmd = db.Connection.CreateCommand();
        cmd.CommandText = "SELECT MIN(fire_ticks) FROM local_notifications;";
        var v = cmd.ExecuteScalar();
        _earliest = v is long ticks ? new DateTime(ticks) : null;
        _earliestKnown = true;
        return _earliest;
    }
}
