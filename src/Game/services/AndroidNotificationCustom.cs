using Ovrin;
using Torvane.Packages.Notifications;

/// <summary>
/// The reminders that invite the player back. Each time the component starts (every load of its scene) it clears
/// every pending reminder and schedules a fresh series of ten, one every 23 hours, each with a text drawn at random
/// under the title "Torvane!". Delays are measured from the local wall clock (<see cref="WallClock.Now"/>).
/// </summary>
public class AndroidNotificationCustom : MonoBase
{
    /// <summary>The title of every reminder.</summary>
    public const string Title = "Torvane!";

    /// <summary>Reminders in one series.</summary>
    public const int SeriesLength = 10;

    /// <summary>Hours between the reminders of a series, and from the start to the first.</summary>
    public const int SeriesStepHours = 23;

    /// <summary>The reminder texts, one drawn with equal chance for each reminder.</summary>
    public readonly IReadOnlyList<string> _messageList = new[]
    {
        "Torvane! Turn back and conquer the ultimate challenge.",
        "The spaceship has run out of fuel, please help me escape from this place.",
        "This is a good time of day to conquer this game.",
    };

    /// <summary>The delay last computed by <see cref="PushNotification12Hour"/> (zero before the first call).</summary>
    public TimeSpan _timePush;

    /// <summary>Draws the text index (0 up to, not including, the list's length); replaceable by tests.</summary>
    internal Func<int, int> Draw = Random.Shared.Next;

    protected override void Start()
    {
        try
        {
            LocalNotifications.Initialize(cancelAllPending: true);
            for (int k = 1; k <= SeriesLength; k++) SendNotification(TimeSpan.FromHours(k * SeriesStepHours));
        }
        catch (Exception e)
        {
            // The reminders are a nicety: a database that refuses them must not stop the scene.
            Log.Error($"reminders not scheduled: {e.Message}");
        }
    }

    /// <summary>Schedules one reminder <paramref name="time"/> from now.</summary>
    public void SendNotification(TimeSpan time) =>
        LocalNotifications.SendNotification(Title, NextText(), time, smallIcon: "", largeIcon: "", customData: "");

    /// <summary>Schedules one reminder <paramref name="time"/> from now that comes back every <paramref name="repeatTime"/> (positive).</summary>
    public void SendRepeatNotification(TimeSpan time, TimeSpan repeatTime) =>
        LocalNotifications.SendRepeatingNotification(Title, NextText(), time, repeatTime, smallIcon: "", largeIcon: "", customData: "");

    /// <summary>Schedules one reminder at the next fixed hour of the day (09:00 or 21:00 local time), to the minute.</summary>
    public void PushNotification12Hour()
    {
        _timePush = DelayToNextFixedHour(WallClock.Now.TimeOfDay);
        SendNotification(new TimeSpan(_timePush.Hours, _timePush.Minutes, _timePush.Seconds));
    }

    /// <summary>
    /// The delay from the time of day <paramref name="t"/> to the next 21:00 (from after 09:00 to before 15:00) or 09:00
    /// (from after 15:00 to before 21:00), seconds dropped. Outside those windows it is the delay to the next of the two
    /// hours strictly after <paramref name="t"/>, seconds dropped too, so the reminder always lands on a fixed hour.
    /// </summary>
    public static TimeSpan DelayToNextFixedHour(TimeSpan t)
    {
        var nine = TimeSpan.FromHours(9);
        var fifteen = TimeSpan.FromHours(15);
        var twentyOne = TimeSpan.FromHours(21);
        var day = TimeSpan.FromHours(24);
        TimeSpan delay;
        if (t > nine && t < fifteen) delay = twentyOne - t;
        else if (t > fifteen && t < twentyOne) delay = day - (t - nine);
        else if (t < nine) delay = nine - t;
        else if (t < twentyOne) delay = twentyOne - t; // exactly 09:00 or exactly 15:00
        else delay = day - t + nine;                  // 21:00 and later: tomorrow morning
        return new TimeSpan(delay.Hours + delay.Days * 24, delay.Minutes, 0);
    }

    private string NextText() => _messageList[Draw(_messageList.Count)];
}
