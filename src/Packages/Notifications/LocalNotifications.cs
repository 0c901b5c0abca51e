namespace Torvane.Packages.Notifications;

/// <summary>
/// The local notifications service: schedules reminders a delay from now (local wall clock, <see cref="WallClock.Now"/>),
/// keeps them pending in the game's database so they outlive the process, and while the game runs delivers each due
/// one once, as a toast in the game's UI and, where the system has one, as a desktop notification.
/// </summary>
public static class LocalNotifications
{
    private sealed class State
    {
        public NotificationToast? Toast;
        public bool Initialized;
        public Action<LocalNotification>? DesktopPresenter = DefaultPresenter;
        public Action<LocalNotification>? Delivered;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True once <see cref="Initialize"/> ran (on this host).</summary>
    public static bool IsInitialized => S.Value.Initialized;

    /// <summary>Where a delivered reminder is also sent outside the game; the desktop by default, replaceable by tests (null: nowhere).</summary>
    public static Action<LocalNotification>? DesktopPresenter { get => S.Value.DesktopPresenter; set => S.Value.DesktopPresenter = value; }

    /// <summary>Raised on the main thread for each reminder as it is delivered.</summary>
    public static event Action<LocalNotification>? Delivered
    {
        add => S.Value.Delivered += value;
        remove => S.Value.Delivered -= value;
    }

    private static void DefaultPresenter(LocalNotification n) => DesktopNotifier.Show(n);

    /// <summary>Starts the service (idempotent) and puts its toast in the persistent scene; with <paramref name="cancelAllPending"/>, every pending reminder is dropped first.</summary>
    public static void Initialize(bool cancelAllPending)
    {
        if (cancelAllPending) CancelAll();
        S.Value.Initialized = true;
        Toast();
    }

    /// <summary>Drops every pending reminder.</summary>
    public static void CancelAll() => NotificationTable.DeleteAll();

    /// <summary>Schedules one reminder <paramref name="delay"/> from now and returns its id; a negative delay counts as zero.</summary>
    public static long SendNotification(string title, string text, TimeSpan delay, string smallIcon = "", string largeIcon = "", string customData = "")
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        return NotificationTable.Insert(title, text, FireTime(delay), smallIcon ?? "", largeIcon ?? "", customData ?? "", null);
    }

    /// <summary>Schedules a reminder <paramref name="delay"/> from now that comes back every <paramref name="repeatInterval"/> (positive) after that.</summary>
    public static long SendRepeatingNotification(string title, string text, TimeSpan delay, TimeSpan repeatInterval,
        string smallIcon = "", string largeIcon = "", string customData = "")
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        if (repeatInterval <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(repeatInterval), repeatInterval, "a repeating reminder needs a positive interval");
        return NotificationTable.Insert(title, text, FireTime(delay), smallIcon ?? "", largeIcon ?? "", customData ?? "", repeatInterval);
    }

    /// <summary>Every pending reminder, the earliest first.</summary>
    public static List<LocalNotification> Pending() => NotificationTable.All();

    /// <summary>
    /// Delivers every reminder whose time has come (called each frame by the toast): a one-off one is then removed,
    /// a repeating one moves to its next time after now, so a long absence gives one delivery, not a burst.
    /// </summary>
    public static int DeliverDue()
    {
        var now = WallClock.Now;
        if (NotificationTable.EarliestFireTime() is not { } earliest || earliest > now) return 0;
        int count = 0;
        foreach (var n in NotificationTable.All())
        {
            if (n.FireTime > now) break;
            if (n.RepeatInterval is { } every)
            {
                // The first time on the series after now; past the calendar's end the series stops.
                long steps = (now - n.FireTime).Ticks / every.Ticks + 1;
                long next = n.FireTime.Ticks + (decimal)every.Ticks * steps >= DateTime.MaxValue.Ticks
                    ? -1 : n.FireTime.Ticks + every.Ticks * steps;
                if (next < 0) NotificationTable.Delete(n.Id);
                else NotificationTable.MoveTo(n.Id, new DateTime(next));
            }
            else NotificationTable.Delete(n.Id);
            Present(n);
            count++;
        }
        return count;
    }

    private static void Present(LocalNotification n)
    {
        Log.Info($"notification delivered: {n.Title} - {n.Text}");
        var s = S.Value;
        Toast(s).Show(n);
        try { s.DesktopPresenter?.Invoke(n); }
        catch (Exception e) { Log.Exception(e, "desktop notification"); }
        var handlers = s.Delivered;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LocalNotification>)d)(n); }
            catch (Exception e) { Log.Exception(e, "notification listener"); }
        }
    }

    /// <summary>The toast in the persistent scene, made on first use (again after its destruction).</summary>
    internal static NotificationToast Toast() => Toast(S.Value);

    private static NotificationToast Toast(State s)
    {
        if (s.Toast != null) return s.Toast; // a destroyed toast compares equal to null
        s.Toast = NotificationToast.Create();
        return s.Toast;
    }

    /// <summary>The toast that shows delivered reminders in the game, or null before the service started.</summary>
    public static NotificationToast? CurrentToast => S.Value.Toast is var toast && toast != null ? toast : null;

    /// <summary>Shows a short message in the game's toast (made on first use), queued behind what is on screen.</summary>
    public static void ShowToast(string title, string text) => Toast().ShowMessage(title, text);

    // Now plus the delay; a negative delay is now, and one past the calendar's end is its last moment.
    private static DateTime FireTime(TimeSpan delay)
    {
        var now = WallClock.Now;
        if (delay <= TimeSpan.Zero) return now;
        return delay.Ticks >= DateTime.MaxValue.Ticks - now.Ticks ? DateTime.MaxValue : now + delay;
    }
}
