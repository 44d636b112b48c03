using System.Globalization;

namespace Fendal.Server.Admin;

/// <summary>
/// The fastest honest player of the balance model: when a player who never leaves the game, acts at once, watches
/// every reward video and takes the shop's video animal on each five-minute round first reaches each level (the
/// "Every level, every video" table of docs/balance.md, which the balance tool prints). Nobody reaches a level
/// much sooner without help from outside the game, so it is the yardstick for an account's uploads.
/// </summary>
internal static class BalancePace
{
    // Levels 2 to 50, as the table writes them; a retune of the balance updates both.
    private static readonly string[] s_table =
    [
        "0", "1m32s", "2m04s", "3m08s", "4m00s",
        "8m38s", "13m13s", "18m16s", "24m01s", "30m38s",
        "37m53s", "44m38s", "53m07s", "1h02m", "1h11m",
        "1h23m", "1h35m", "1h51m", "2h09m", "2h29m",
        "2h51m", "3h18m", "3h44m", "4h18m", "4h54m",
        "5h31m", "6h09m", "6h54m", "7h39m", "8h25m",
        "9h14m", "10h04m", "10h54m", "11h44m", "12h34m",
        "13h24m", "14h14m", "15h04m", "15h57m", "16h49m",
        "17h39m", "18h29m", "19h21m", "20h13m", "21h04m",
        "21h55m", "22h48m", "23h39m", "1d00h",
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
