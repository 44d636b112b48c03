using System.Globalization;

namespace Fendal.Server.Wallet;

/// <summary>The server's time: a server day begins at 00:00 UTC+8, as the game's does.</summary>
internal sealed class ServerClock
{
    private static readonly TimeSpan s_offset = TimeSpan.FromHours(8);
    private readonly TimeProvider _time;

    public ServerClock(TimeProvider time)
    {
        _time = time;
    }

    public long NowMillis => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public long NowSeconds => _time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Today as yyyymmdd in UTC+8.</summary>
    public int Today => DayOf(NowMillis);

    public static int DayOf(long unixMillis)
    {
        var local = DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).ToOffset(s_offset);
        return (local.Year * 10000) + (local.Month * 100) + local.Day;
    }

    /// <summary>Server days since 1970-01-01 (UTC+8): the difference of two is the number of day changes between them.</summary>
    public static long DayNumber(long unixMillis) => (long)Math.Floor((unixMillis + s_offset.TotalMilliseconds) / 86_400_000d);

    /// <summary>"45 s", "12 min", "3 h 05 min", "2 d 16 h".</summary>
    public static string Duration(long seconds) => seconds switch
    {
        < 60 => string.Create(CultureInfo.InvariantCulture, $"{seconds} s"),
        < 3600 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60} min"),
        < 86400 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600} h {seconds % 3600 / 60:00} min"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{seconds / 86400} d {seconds % 86400 / 3600} h"),
    };

    /// <summary>The text form of the cash-out records' times, UTC+8 wall time; empty for 0.</summary>
    public static string FormatTime(long unixMillis) =>
        unixMillis == 0
            ? string.Empty
            : DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).ToOffset(s_offset).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
