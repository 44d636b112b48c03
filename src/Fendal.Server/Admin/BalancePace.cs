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
        "0", "1m32s", "2m20s", "3m40s", "5m16s",
        "10m20s", "15m29s", "21m32s", "29m00s", "37m19s",
        "46m00s", "56m00s", "1h07m", "1h20m", "1h35m",
        "1h53m", "2h17m", "2h49m", "3h24m", "4h14m",
        "5h26m", "6h51m", "9h07m", "12h23m", "16h35m",
        "22h39m", "1d07h", "1d18h", "2d07h", "3d00h",
        "3d19h", "4d18h", "5d15h", "6d15h", "7d13h",
        "8d12h", "9d14h", "10d14h", "11d17h", "12d17h",
        "13d18h", "14d22h", "16d09h", "17d19h", "19d03h",
        "20d11h", "21d19h", "23d04h", "24d13h",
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
