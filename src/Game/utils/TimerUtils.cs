using System.Globalization;

/// <summary>
/// Once-a-day checks and wall-clock countdowns whose stamps persist in the key-value store under keys the caller
/// names. The daily forms keep a date under the key K (and the day's received mark under K + "_a"); the countdown and
/// game-time forms keep a local date and time, to the second. All read the calendar through <see cref="WallClock"/>.
/// </summary>
public static class TimerUtils
{
    /// <summary>Layout of the countdown and game-time stamps (local time, 24-hour clock, no fractions).</summary>
    public const string StampLayout = "MM/dd/yyyy HH:mm:ss";

    /// <summary>Layout of the daily stamps: a long date, written the same way whatever the device's language.</summary>
    public const string DateLayout = "dddd, dd MMMM yyyy";

    /// <summary>Suffix of the key that marks the current day's gift as taken.</summary>
    public const string ReceivedSuffix = "_a";

    /// <summary>Calls <paramref name="nextDayCallback"/> with <paramref name="key"/> on the first call ever and on the first call of each later calendar day.</summary>
    public static void DailyGift(string key, Action<string>? nextDayCallback)
    {
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(key)))
        {
            nextDayCallback?.Invoke(key);
            StoreToday(key);
        }
        if (IsLaterDay(key))
        {
            nextDayCallback?.Invoke(key);
            StoreToday(key);
        }
    }

    /// <summary>
    /// Like <see cref="DailyGift"/>, and also on every call of a day whose gift is not taken yet; the callback may come
    /// more than once in one call (a notice that the gift of that key is available).
    /// </summary>
    public static void GiftInDay(string key, Action<string>? nextDayCallback)
    {
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(key)))
        {
            nextDayCallback?.Invoke(key);
            StoreToday(key);
        }
        if (PlayerPrefs.GetInt(key + ReceivedSuffix) == 0) nextDayCallback?.Invoke(key);
        if (IsLaterDay(key))
        {
            nextDayCallback?.Invoke(key);
            PlayerPrefs.SetInt(key + ReceivedSuffix, 0);
            StoreToday(key);
        }
    }

    /// <summary>Marks the current day's gift of <paramref name="key"/> as taken (until the next day change).</summary>
    public static void SetGiftInDayReceived(string key) => PlayerPrefs.SetInt(key + ReceivedSuffix, 1);

    /// <summary>
    /// Starts the countdown of <paramref name="time"/> seconds if none runs under <paramref name="key"/>, reports the
    /// remaining whole seconds (also when 0 or negative), and reports the end once more than <paramref name="time"/>
    /// seconds have passed since the stamp. The stamp stays when the countdown ends.
    /// </summary>
    public static void CountDownTime(string key, int time, Action<string, int>? timeCallback, Action<string>? endTimeCallback)
    {
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(key))) StoreNow(key);
        var start = ReadStamp(key);
        var now = WallClock.Now;
        int elapsed = (int)(now - start).TotalSeconds; // truncated toward zero
        timeCallback?.Invoke(key, time - elapsed);
        if (now.AddSeconds(-time) > start) endTimeCallback?.Invoke(key);
    }

    /// <summary>Stores the current local time under <paramref name="key"/> unless a stamp is there.</summary>
    public static void InitCountdown(string key)
    {
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(key))) StoreNow(key);
    }

    /// <summary>Restarts a running countdown from now; with no stamp under <paramref name="key"/> it does nothing.</summary>
    public static void ResetCountDown(string key)
    {
        if (!string.IsNullOrEmpty(PlayerPrefs.GetString(key))) StoreNow(key);
    }

    /// <summary>Removes the countdown stamp.</summary>
    public static void DeleteCountDown(string key) => PlayerPrefs.DeleteKey(key);

    /// <summary>Stores the current local time under <paramref name="key"/> unless a stamp is there.</summary>
    public static void SetTimeGame(string key) => InitCountdown(key);

    /// <summary>Time since the stamp under <paramref name="key"/>; zero (with a warning in the log) when there is none.</summary>
    public static TimeSpan GetTimeGame(string key)
    {
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(key)))
        {
            Log.Warning($"time in game asked for key \"{key}\", which holds no stamp; call SetTimeGame first");
            return TimeSpan.Zero;
        }
        return WallClock.Now - ReadStamp(key);
    }

    /// <summary>Stores the current local time under <paramref name="key"/>, replacing any stamp.</summary>
    public static void ResetTimeGame(string key) => StoreNow(key);

    /// <summary>The text a stamp of this moment is stored as.</summary>
    public static string FormatStamp(DateTime moment) => moment.ToString(StampLayout, CultureInfo.InvariantCulture);

    /// <summary>The text a daily stamp of this date is stored as.</summary>
    public static string FormatDate(DateTime date) => date.ToString(DateLayout, CultureInfo.InvariantCulture);

    private static void StoreNow(string key) => PlayerPrefs.SetString(key, FormatStamp(WallClock.Now));

    private static void StoreToday(string key) => PlayerPrefs.SetString(key, FormatDate(WallClock.Now.Date));

    private static bool IsLaterDay(string key) => WallClock.Now.Date > ReadDate(key).Date;

    // The system writes every stamp itself, so an unreadable one means the store was edited or damaged: start
    // over from now (a new day, a new countdown) rather than fail every call from here on.
    private static DateTime ReadStamp(string key)
    {
        var text = PlayerPrefs.GetString(key);
        if (TryParse(text, StampLayout, out var stamp)) return stamp;
        Log.Warning($"stamp \"{text}\" under \"{key}\" is not a date and time; it is restarted from now");
        StoreNow(key);
        return TryParse(PlayerPrefs.GetString(key), StampLayout, out stamp) ? stamp : WallClock.Now;
    }

    private static DateTime ReadDate(string key)
    {
        var text = PlayerPrefs.GetString(key);
        if (TryParse(text, DateLayout, out var date)) return date;
        Log.Warning($"date \"{text}\" under \"{key}\" is not a date; it counts as a day before today");
        return DateTime.MinValue;
    }

    // The layout this program writes first; then the general parser, as older stamps may use another form.
    private static bool TryParse(string text, string layout, out DateTime value) =>
        DateTime.TryParseExact(text, layout, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)
        || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
}
