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

    /// <summary>The text form of the cash-out records' times, UTC+8 wall time; empty for 0.</summary>
    public static string FormatTime(long unixMillis) =>
        unixMillis == 0
            ? string.Empty
            : DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).ToOffset(s_offset).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
