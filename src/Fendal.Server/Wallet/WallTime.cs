using System.Globalization;

namespace Fendal.Server.Wallet;

/// <summary>
/// The times a player record keeps: UTC+8 wall time in the game's stored text form (the invariant "G", or one of the
/// forms the game's clock also writes), and the server's half days of the wheel (00:00 and 12:00 UTC+8).
/// </summary>
internal static class WallTime
{
    private static readonly TimeSpan s_offset = TimeSpan.FromHours(8);

    private static readonly string[] s_forms =
    [
        "G",
        "yyyy-MM-dd HH:mm:ss fff",
        "yyyy-MM-dd HH:mm:ss",
        "yyyy/M/d H:mm:ss",
        "yyyy-MM-ddTHH:mm:ss.FFFFFFF",
    ];

    /// <summary>Unix milliseconds of a stored time text; false for empty or unreadable text.</summary>
    public static bool TryParse(string? text, out long unixMillis)
    {
        unixMillis = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        const DateTimeStyles Styles = DateTimeStyles.AllowWhiteSpaces;
        if (!DateTime.TryParseExact(text.Trim(), s_forms, CultureInfo.InvariantCulture, Styles, out var wall)
            && !DateTime.TryParse(text, CultureInfo.InvariantCulture, Styles, out wall))
        {
            return false;
        }

        // The game's "no time" is 1970-01-01 08:00; years far out are no time a record can hold either.
        if (wall.Year is < 1971 or > 9000)
        {
            return false;
        }

        unixMillis = new DateTimeOffset(DateTime.SpecifyKind(wall, DateTimeKind.Unspecified), s_offset).ToUnixTimeMilliseconds();
        return true;
    }

    /// <summary>The stored text of a time, as the game writes it.</summary>
    public static string Format(long unixMillis) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).ToOffset(s_offset).DateTime.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>The start of the wheel's half day that holds <paramref name="unixMillis"/>.</summary>
    public static long HalfDayStart(long unixMillis)
    {
        var wall = DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).ToOffset(s_offset);
        var start = new DateTimeOffset(wall.Year, wall.Month, wall.Day, wall.Hour < 12 ? 0 : 12, 0, 0, s_offset);
        return start.ToUnixTimeMilliseconds();
    }
}
