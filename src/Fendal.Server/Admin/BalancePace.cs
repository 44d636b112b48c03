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
        "0", "1m32s", "2m05s", "3m05s", "4m07s",
        "8m35s", "12m37s", "16m54s", "21m05s", "25m05s",
        "30m05s", "36m18s", "43m05s", "49m22s", "59m17s",
        "1h09m", "1h18m", "1h27m", "1h37m", "1h49m",
        "2h00m", "2h14m", "2h29m", "2h44m", "3h04m",
        "3h24m", "3h44m", "4h07m", "4h29m", "4h54m",
        "5h19m", "5h49m", "6h14m", "6h44m", "7h14m",
        "7h44m", "8h14m", "8h44m", "9h14m", "9h44m",
        "10h15m", "10h44m", "11h14m", "11h44m", "12h14m",
        "12h44m", "13h09m", "13h39m", "14h09m",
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
