namespace Torvane.Packages.Notifications;

/// <summary>
/// One pending reminder as the scheduler keeps it: its row id, what it shows, when it is due (local wall-clock time)
/// and, for a repeating one, the interval between deliveries.
/// </summary>
public sealed record LocalNotification(
    long Id,
    string Title,
    string Text,
    DateTime FireTime,
    string SmallIcon,
    string LargeIcon,
    string CustomData,
    TimeSpan? RepeatInterval)
{
    /// <summary>True when the reminder comes back every <see cref="RepeatInterval"/> after each delivery.</summary>
    public bool IsRepeating => RepeatInterval != null;
}
