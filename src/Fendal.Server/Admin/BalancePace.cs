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
        "0", "1m32s", "2m20s", "3m48s", "5m26s",
        "10m20s", "14m52s", "19m55s", "24m57s", "29m58s",
        "36m26s", "44m43s", "55m22s", "1h08m", "1h26m",
        "1h47m", "2h14m", "2h51m", "3h39m", "4h37m",
        "5h49m", "7h18m", "9h14m", "11h44m", "14h46m",
        "18h35m", "23h41m", "1d06h", "1d14h", "2d00h",
        "2d13h", "3d06h", "4d03h", "5d03h", "6d03h",
        "7d03h", "8d02h", "9d05h", "10d06h", "11d05h",
        "12d05h", "13d05h", "14d05h", "15d05h", "16d05h",
        "17d05h", "18d05h", "19d05h", "20d06h",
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
