using System.Globalization;

namespace Fendal.Server.Admin;

/// <summary>
/// The balance model's fastest pace: when a player who never leaves the game and acts at once first reaches each
/// level (the "Every level" table of docs/balance.md, which the balance tool prints). Nobody reaches a level
/// sooner without help from outside the game, so it is the yardstick for an account's claims.
/// </summary>
internal static class BalancePace
{
    // Levels 2 to 50, as the table writes them; a retune of the balance updates both.
    private static readonly string[] s_table =
    [
        "0", "1m32s", "2m20s", "3m39s", "5m00s",
        "9m35s", "14m14s", "20m05s", "26m32s", "34m00s",
        "42m41s", "51m12s", "1h01m", "1h13m", "1h25m",
        "1h41m", "2h02m", "2h25m", "2h55m", "3h37m",
        "4h38m", "6h00m", "7h44m", "10h25m", "14h20m",
        "19h56m", "1d03h", "1d13h", "2d01h", "2d16h",
        "3d09h", "4d05h", "5d00h", "5d21h", "6d16h",
        "7d12h", "8d10h", "9d05h", "10d03h", "10d23h",
        "11d23h", "12d23h", "14d00h", "15d04h", "16d05h",
        "17d06h", "18d08h", "19d10h", "20d15h",
    ];

    private static readonly long[] s_seconds = [0, .. s_table.Select(Parse)];

    public const int MaxLevel = 50;

    /// <summary>Seconds from a new record to level <paramref name="level"/> at the fastest pace; level 1 is there from the start.</summary>
    public static long FastestSeconds(int level) => s_seconds[Math.Clamp(level, 1, MaxLevel) - 1];

    /// <summary>Reads the table's notation: "1m32s", "2h55m", "1d03h", "0 s".</summary>
    public static long Parse(string text)
    {
        long total = 0, number = 0;
        foreach (var c in text)
        {
            if (char.IsAsciiDigit(c))
            {
                number = (number * 10) + (c - '0');
                continue;
            }

            total += c switch
            {
                'd' => number * 86400,
                'h' => number * 3600,
                'm' => number * 60,
                's' => number,
                ' ' => 0,
                _ => throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"'{text}' is not a pace")),
            };
            number = c == ' ' ? number : 0;
        }

        return total + number;
    }
}
