using System.Globalization;

namespace Fendal;

/// <summary>
/// The wheel's half-day rules on the server clock's own wall time (UTC+8): spins are counted from the last
/// refresh, a new server day or the first afternoon check after a morning refresh starts the count again, and
/// after ten spins a countdown runs to the next refresh. Nothing here goes through the device's time zone.
/// </summary>
public static class WheelRules
{
    /// <summary>Spins per half day that count down on the free-spin text.</summary>
    public const int SpinsPerHalfDay = 10;

    /// <summary>The hour at which the afternoon half begins.</summary>
    public const int NoonHour = 12;

    /// <summary>The free-spin text for a count.</summary>
    public static string FreeText(int count) =>
        string.Format(CultureInfo.InvariantCulture, "免费次数：{0}次", SpinsPerHalfDay - count);

    /// <summary>Whether a count has used up the half day: the countdown shows and only the video button is offered.</summary>
    public static bool IsSpent(int count) => count > SpinsPerHalfDay - 1;

    /// <summary>Whether the next spin at <paramref name="count"/> needs a video (spins 3 and 7 of a half day).</summary>
    public static bool NeedsVideo(int count) => IsSpent(count) || count % 4 == 2;

    /// <summary>
    /// Whether the count starts again now: no readable last refresh, a last refresh on another server day, or
    /// an afternoon check after a morning refresh. <paramref name="unreadable"/> tells a stored text that is not a time.
    /// </summary>
    public static bool IsRefreshDue(string? storedTime, DateTime now, out bool unreadable)
    {
        unreadable = false;
        if (string.IsNullOrWhiteSpace(storedTime))
        {
            return true;
        }

        if (!GMTimeUtils.TryParseTimeText(storedTime, out _))
        {
            unreadable = true;
            return true;
        }

        var last = GMTimeUtils.GetConvertIntDateTime(storedTime);
        if (!GMTimeUtils.IsSameDay(last, now))
        {
            return true;
        }

        return now.Hour >= NoonHour && last.Hour < NoonHour;
    }

    /// <summary>The next refresh after one at <paramref name="last"/>: noon of that day for a morning, else the next midnight.</summary>
    public static DateTime NextRefresh(DateTime last) =>
        last.Hour < NoonHour ? last.Date.AddHours(NoonHour) : last.Date.AddDays(1);

    /// <summary>
    /// The time left to the next refresh as "hh:mm:ss", counted in started seconds so that "00:00:00" shows only
    /// once the refresh is due.
    /// </summary>
    public static string CountdownText(DateTime last, DateTime now)
    {
        var left = NextRefresh(last) - now;
        left = left <= TimeSpan.Zero ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Ceiling(left.TotalSeconds));

        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }
}
