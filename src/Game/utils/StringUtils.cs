using System.Globalization;

/// <summary>
/// Clock texts from a number of seconds, and short random ids. Every conversion first rounds the seconds to the
/// nearest millisecond, halves away from zero, and then takes the fields of that duration: whole days, hours of the
/// day (0–23), minutes (0–59), seconds (0–59), milliseconds (0–999). A field shows at least two digits ("00") or
/// three ("000"), more when it needs them; each field of a negative duration carries its own minus sign.
/// </summary>
public static class StringUtils
{
    private const long MsPerSecond = 1000, MsPerMinute = 60 * MsPerSecond, MsPerHour = 60 * MsPerMinute, MsPerDay = 24 * MsPerHour;

    // The range of a duration (a time span: about 29 000 years either way).
    private static readonly double MaxSeconds = TimeSpan.MaxValue.TotalSeconds;

    /// <summary>The number layout for amounts: thousands separators, no decimals.</summary>
    public static string Currency = "#,##0";

    // The texts below are the same for every world: pure results of their inputs, shared by every host.
    // The run timer shows a new second every second: the texts of the first hour are made once, together (about
    // 140 KB, shared by every scene since strings never change), so a run's timer makes no garbage as it counts.
    private const int FirstHour = 3600;
    private static string[]? _firstHour;

    private static string[] FirstHourTexts()
    {
        var texts = _firstHour;
        if (texts != null) return texts;
        texts = new string[FirstHour];
        for (int i = 0; i < FirstHour; i++)
            texts[i] = string.Create(8, i, static (span, n) =>
            {
                int m = n / 60, sec = n % 60;
                span[0] = '0'; span[1] = '0'; span[2] = ':';
                span[3] = (char)('0' + m / 10); span[4] = (char)('0' + m % 10); span[5] = ':';
                span[6] = (char)('0' + sec / 10); span[7] = (char)('0' + sec % 10);
            });
        return _firstHour = texts;
    }

    // Past the first hour the timer asks for the same whole second many frames in a row; keep the last text to spare the garbage.
    private sealed record LastText(int Seconds, string Text);
    private static LastText _lastHms = new(0, "00:00:00");

    /// <summary>Days, hours of the day, minutes, seconds: "{0:00}:{1:00}:{2:00}:{3:00}".</summary>
    public static string ConvertSecondTo_D_H_M_S(float seconds)
    {
        long ms = ToMilliseconds(seconds);
        return Format("{0:00}:{1:00}:{2:00}:{3:00}", ms / MsPerDay, Hours(ms), Minutes(ms), Seconds(ms));
    }

    /// <summary>Hours of the day, minutes, seconds ("{0:00}:{1:00}:{2:00}"); whole days are dropped. Every time shown on screen uses this.</summary>
    public static string ConvertSecondTo_H_M_S(int seconds)
    {
        if ((uint)seconds < FirstHour) return FirstHourTexts()[seconds];
        var last = _lastHms;
        if (seconds == last.Seconds) return last.Text;
        long ms = seconds * MsPerSecond;
        var text = Format("{0:00}:{1:00}:{2:00}", Hours(ms), Minutes(ms), Seconds(ms));
        _lastHms = new LastText(seconds, text);
        return text;
    }

    /// <summary>Minutes and seconds ("{0:00}:{1:00}"); hours are dropped.</summary>
    public static string ConvertSecondTo_M_S(int seconds)
    {
        long ms = seconds * MsPerSecond;
        return Format("{0:00}:{1:00}", Minutes(ms), Seconds(ms));
    }

    /// <summary>Minutes, seconds and milliseconds ("{0:00}:{1:00}:{2:000}").</summary>
    public static string ConvertSecondTo_M_S_MS(float seconds)
    {
        long ms = ToMilliseconds(seconds);
        return Format("{0:00}:{1:00}:{2:000}", Minutes(ms), Seconds(ms), ms % MsPerSecond);
    }

    /// <summary>"00:" followed by the minutes of the hour ("{0:00}:{1:00}" with the constant 0 first).</summary>
    public static string ConvertSecondTo_M(float seconds)
    {
        long ms = ToMilliseconds(seconds);
        return Format("{0:00}:{1:00}", 0L, Minutes(ms));
    }

    /// <summary>The minutes of the hour as a plain integer, without leading zeros.</summary>
    public static string ConvertSecondTo_M_Single(float seconds) =>
        Minutes(ToMilliseconds(seconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The seconds of the minute ("{0:00}").</summary>
    public static string ConvertSecondTo_S(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}", Seconds(ToMilliseconds(seconds)));

    /// <summary>A new random id: the first 15 lower-case hexadecimal digits of a version-4 UUID (the 13th is always 4).</summary>
    public static string GenerateUniqueId() => Guid.NewGuid().ToString("N")[..15];

    /// <summary>Seconds to whole milliseconds, rounding halves away from zero.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The number is not finite or too large for a duration.</exception>
    internal static long ToMilliseconds(double seconds)
    {
        if (!double.IsFinite(seconds) || Math.Abs(seconds) > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "seconds must be a finite number within the range of a duration");
        double scaled = seconds * 1000.0;
        return (long)(scaled >= 0 ? scaled + 0.5 : scaled - 0.5);
    }

    // Integer division truncates toward zero, so a negative duration gives negative fields, as a time span does.
    private static long Hours(long ms) => ms / MsPerHour % 24;
    private static long Minutes(long ms) => ms / MsPerMinute % 60;
    private static long Seconds(long ms) => ms / MsPerSecond % 60;

    private static string Format(string layout, long a, long b) => string.Format(CultureInfo.InvariantCulture, layout, a, b);
    private static string Format(string layout, long a, long b, long c) => string.Format(CultureInfo.InvariantCulture, layout, a, b, c);
    private static string Format(string layout, long a, long b, long c, long d) =>
        string.Format(CultureInfo.InvariantCulture, layout, a, b, c, d);
}
