using System.Globalization;

namespace Fendal;

/// <summary>
/// The game's calendar: the current run's clock (<see cref="ServerClock"/>) and the conversions of its values.
/// A game day begins at 00:00 UTC+8. Values are plain calendar values without a time-zone mark.
/// </summary>
public static class GMTimeUtils
{
    /// <summary>The text form of stored times; read back by <see cref="GetConvertIntDateTime"/>.</summary>
    public const string StoredTimeFormat = "G";

    private const long TicksPerSecond = 10_000_000L;
    private const string MillisFormat = "yyyy-MM-dd HH:mm:ss fff";

    /// <summary>1970-01-01 00:00 UTC as UTC+8 wall time: every clock value is this plus a number of ticks.</summary>
    private static readonly DateTime mBeiJingTime = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    private static readonly string[] s_TextForms =
    [
        MillisFormat,
        "yyyy-MM-dd HH:mm:ss",
        "yyyy/M/d H:mm:ss",
        "yyyy-MM-ddTHH:mm:ss.FFFFFFF",
    ];

    /// <summary>Whether the server's time is known.</summary>
    public static bool IsNetTime => Clock.IsNetTime;

    /// <summary>Whether a "time" request has been started this run.</summary>
    public static bool NetTimeRequested => Clock.NetTimeRequested;

    /// <summary>The clock: server time (device time until the server answers) as UTC+8 wall time.</summary>
    public static DateTime CurrentNetTime => Clock.CurrentNetTime;

    /// <summary><see cref="CurrentNetTime"/> in the stored-time text form.</summary>
    public static string CurrentNetTimeText => ToTimeText(CurrentNetTime);

    /// <summary>The device's own local time, for the few places that fall back to it.</summary>
    public static DateTime DeviceLocalTime => Clock.DeviceLocalTime;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC of the device clock at start, advanced by real time.</summary>
    public static long CurrentTimeMillis() => Clock.CurrentTimeMillis();

    /// <summary>Takes the server's seconds since 1970 as the time at start.</summary>
    public static void SetNetTime(long netTime) => Clock.SetNetTime(netTime);

    /// <summary>Asks the server for its time; at most one request is pending at a time.</summary>
    public static void CheckNetTime() => Clock.CheckNetTime();

    /// <summary>Takes the device base again and forgets the server time.</summary>
    public static void CheckNowTime() => Clock.CheckNowTime();

    private static ServerClock Clock => GameRun.Current.Clock;

    public static DateTime GetDateTime(long seconds) => mBeiJingTime.AddTicks(seconds * TicksPerSecond);

    public static DateTime GetDateTime(string seconds) =>
        GetDateTime(long.TryParse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0L);

    /// <summary>A stored time text read back to whole seconds; empty or unreadable text gives 1970-01-01 08:00:00.</summary>
    public static DateTime GetConvertIntDateTime(string? dateTimeStr)
    {
        if (!TryParseTimeText(dateTimeStr, out var parsed))
        {
            return mBeiJingTime;
        }

        var seconds = (long)(parsed - mBeiJingTime).TotalSeconds;
        return mBeiJingTime.AddTicks(seconds * TicksPerSecond);
    }

    /// <summary>The stored-time text form of a clock value.</summary>
    public static string ToTimeText(DateTime time) => time.ToString(StoredTimeFormat, CultureInfo.InvariantCulture);

    public static bool IsToday(DateTime time) => IsSameDay(time, CurrentNetTime);

    public static bool IsSameDay(DateTime time1, DateTime time2) =>
        time1.Year == time2.Year && time1.Month == time2.Month && time1.Day == time2.Day;

    public static TimeSpan DateDiff(DateTime DateTime1, DateTime DateTime2) => (DateTime1 - DateTime2).Duration();

    public static DateTime MillisToDateTime(long millis) => mBeiJingTime.AddTicks(millis * 10000);

    public static double GetTimeSpan(double millis) => CurrentTimeMillis() - millis;

    /// <summary>The clock as "yyyy-MM-dd HH:mm:ss fff".</summary>
    public static string CurrentTime() => CurrentNetTime.ToString(MillisFormat, CultureInfo.InvariantCulture);

    /// <summary>Milliseconds from a "yyyy-MM-dd HH:mm:ss fff" text to the clock; 0 for unreadable text.</summary>
    public static double GetTimeSpan(string dateTimeStr) =>
        DateTime.TryParseExact(dateTimeStr, MillisFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            ? (CurrentNetTime - time).TotalMilliseconds
            : 0d;

    public static string GetDataTimeSpan(string dateTimeStr) => TimeSpan.FromMilliseconds(GetTimeSpan(dateTimeStr)).ToString();

    /// <summary>For type 1 the date of epoch + seconds as "year.month.day"; empty for any other type.</summary>
    public static string GetShowTime(long seconds, int type)
    {
        if (type != 1)
        {
            return string.Empty;
        }

        var time = GetDateTime(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", time.Year, time.Month, time.Day);
    }

    public static string GetShowTime(string seconds, int type) =>
        GetShowTime(long.TryParse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0L, type);

    /// <summary>
    /// Reads a time text in the stored form, in the forms this clock writes elsewhere, or in the device
    /// culture's form of older records; false for empty or unreadable text.
    /// </summary>
    public static bool TryParseTimeText(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        const DateTimeStyles styles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind;
        if (DateTime.TryParseExact(text, StoredTimeFormat, CultureInfo.InvariantCulture, styles, out time)
            || DateTime.TryParseExact(text, s_TextForms, CultureInfo.InvariantCulture, styles, out time)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out time)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out time))
        {
            // Wall time as written: a zone mark in the text is not converted through the device's zone.
            time = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            return true;
        }

        return false;
    }
}
