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

    private static RecordTable? _table;
    private static LocalDatabase? _tableDb;

    // The earliest fire time, kept in memory so the per-frame due check reads no database: valid until the next write.
    private static bool _earliestKnown;
    private static DateTime? _earliest;

    static NotificationTable() => EngineState.ResetHooks += () => { _table?.Dispose(); _table = null; _tableDb = null; _earliestKnown = false; };

    /// <summary>The table in the game's database (opened again after the store changed).</summary>
    private static RecordTable Table()
    {
        var db = PlayerPrefs.Store.Database;
        if (_table == null || !ReferenceEquals(db, _tableDb))
        {
            _table?.Dispose();
            _table = new RecordTable(db, "local_notifications",
                TableColumn.Text(Title), TableColumn.Text(Text), TableColumn.Integer(FireTicks), TableColumn.Text(SmallIcon),
                TableColumn.Text(LargeIcon), TableColumn.Text(CustomData), TableColumn.Integer(RepeatTicks, nullable: true));
            _tableDb = db;
            _earliestKnown = false;
        }
        return _table;
    }

    public static long Insert(string title, string text, DateTime fireTime, string smallIcon, string largeIcon, string customData, TimeSpan? repeat)
    {
        var table = Table();
        _earliestKnown = false;
        return table.Append(title, text, fireTime.Ticks, smallIcon, largeIcon, customData, repeat?.Ticks);
    }

    public static List<LocalNotification> All() =>
        Table().Query(orderBy: FireTicks).ConvertAll(r => new LocalNotification(r.Id, r.Text(Title), r.Text(Text),
            new DateTime(r.Integer(FireTicks)), r.Text(SmallIcon), r.Text(LargeIcon), r.Text(CustomData),
            r.NullableInteger(RepeatTicks) is { } ticks ? new TimeSpan(ticks) : null));

    public static void Delete(long id)
    {
        var table = Table();
        _earliestKnown = false;
        table.Delete(id);
    }

    public static void MoveTo(long id, DateTime fireTime)
    {
        var table = Table();
        _earliestKnown = false;
        table.Update(id, FireTicks, fireTime.Ticks);
    }

    public static void DeleteAll()
    {
        var table = Table();
        _earliestKnown = false;
        table.DeleteAll();
    }

    /// <summary>The earliest fire time of any pending reminder, or null when none is pending.</summary>
    public static DateTime? EarliestFireTime()
    {
        var table = Table();
        if (_earliestKnown) return _earliest;
        _earliest = table.MinInteger(FireTicks) is { } ticks ? new DateTime(ticks) : null;
        _earliestKnown = true;
        return _earliest;
    }
}
