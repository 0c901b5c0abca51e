namespace Torvane.Packages.Notifications;

/// <summary>
/// The pending reminders in the table "local_notifications" of the game's local database, through the engine's
/// record tables. Fire times and intervals are stored as ticks (100 ns) of local wall-clock time, so they read back
/// exactly; every write commits at once. A write the file refuses is a <see cref="StorageException"/>.
/// </summary>
internal static class NotificationTable
{
    private const string Title = "title", Text = "text", FireTicks = "fire_ticks", SmallIcon = "small_icon",
        LargeIcon = "large_icon", CustomData = "custom_data", RepeatTicks = "repeat_ticks";

    /// <summary>One world's open table and what is known of it; the table's statement goes with the world.</summary>
    private sealed class State : IDisposable
    {
        public RecordTable? Table;
        public LocalDatabase? TableDb;
        // The earliest fire time, kept in memory so the per-frame due check reads no database: valid until the next write.
        public bool EarliestKnown;
        public DateTime? Earliest;

        public void Dispose()
        {
            Table?.Dispose();
            Table = null;
            TableDb = null;
            EarliestKnown = false;
        }
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The table in the game's database (opened again after the store changed); any cached earliest time is dropped.</summary>
    private static RecordTable Written(out State s)
    {
        var table = Table(out s);
        s.EarliestKnown = false;
        return table;
    }

    /// <summary>The table in the game's database (opened again after the store changed).</summary>
    private static RecordTable Table(out State s)
    {
        s = S.Value;
        var db = PlayerPrefs.Store.Database;
        if (s.Table == null || !ReferenceEquals(db, s.TableDb))
        {
            s.Table?.Dispose();
            s.Table = new RecordTable(db, "local_notifications",
                TableColumn.Text(Title), TableColumn.Text(Text), TableColumn.Integer(FireTicks), TableColumn.Text(SmallIcon),
                TableColumn.Text(LargeIcon), TableColumn.Text(CustomData), TableColumn.Integer(RepeatTicks, nullable: true));
            s.TableDb = db;
            s.EarliestKnown = false;
        }
        return s.Table;
    }

    public static long Insert(string title, string text, DateTime fireTime, string smallIcon, string largeIcon, string customData, TimeSpan? repeat) =>
        Written(out _).Append(title, text, fireTime.Ticks, smallIcon, largeIcon, customData, repeat?.Ticks);

    public static List<LocalNotification> All() =>
        Table(out _).Query(orderBy: FireTicks).ConvertAll(r => new LocalNotification(r.Id, r.Text(Title), r.Text(Text),
            new DateTime(r.Integer(FireTicks)), r.Text(SmallIcon), r.Text(LargeIcon), r.Text(CustomData),
            r.NullableInteger(RepeatTicks) is { } ticks ? new TimeSpan(ticks) : null));

    public static void Delete(long id) => Written(out _).Delete(id);

    public static void MoveTo(long id, DateTime fireTime) => Written(out _).Update(id, FireTicks, fireTime.Ticks);

    public static void DeleteAll() => Written(out _).DeleteAll();

    /// <summary>The earliest fire time of any pending reminder, or null when none is pending.</summary>
    public static DateTime? EarliestFireTime()
    {
        var table = Table(out var s);
        if (s.EarliestKnown) return s.Earliest;
        s.Earliest = table.MinInteger(FireTicks) is { } ticks ? new DateTime(ticks) : null;
        s.EarliestKnown = true;
        return s.Earliest;
    }
}
