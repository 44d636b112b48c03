namespace Fendal.Bot;

/// <summary>What one bot run plays: how long, with which seed and step, and how the player comes and goes.</summary>
internal sealed record BotOptions
{
    /// <summary>Game hours of play (time in the game; the time away comes on top).</summary>
    public double Hours { get; init; } = 1;

    public int Seed { get; init; } = 1;

    /// <summary>Game seconds per frame; 1/60 is the real game's frame.</summary>
    public float Step { get; init; } = 0.1f;

    /// <summary>Minutes played before the player leaves; 0 plays without leaving.</summary>
    public double SessionMinutes { get; init; } = 120;

    /// <summary>Minutes away each time the player leaves (offline earnings, new days).</summary>
    public double AwayMinutes { get; init; } = 240;

    /// <summary>Stops early once this level is reached; 0 plays the whole time.</summary>
    public int StopAtLevel { get; init; }

    /// <summary>Stops early once this many upgrades are bought and the second map is open, together with <see cref="StopAtLevel"/>.</summary>
    public int StopAtUpgrades { get; init; }

    /// <summary>Whether the player watches the rewarded videos (doubling, free animals, offline ×3, wheel spins).</summary>
    public bool Videos { get; init; } = true;

    /// <summary>Whether a player who watches videos also takes the shop's free video animal (rule 8); no cool-down limits it.</summary>
    public bool VideoAnimal { get; init; } = true;

    /// <summary>Minutes of play the player lets pass between two of the shop's video animals; 0 takes one each time the shop comes round.</summary>
    public double VideoAnimalEveryMinutes { get; init; }

    /// <summary>Whether the player buys upgrades (capacity, offline earnings, drop box) when they are due.</summary>
    public bool Upgrades { get; init; } = true;

    /// <summary>Where the game's and the server's data live; a fresh temporary folder when null.</summary>
    public string? WorkFolder { get; init; }

    /// <summary>The clock's start; null is <see cref="BotRun.Start"/>, a Monday at 08:00 in the game's time zone.</summary>
    public DateTimeOffset? StartAt { get; init; }

    /// <summary>Game seconds a rewarded video plays; the player does nothing else meanwhile.</summary>
    public double VideoSeconds { get; init; } = 30;

    /// <summary>
    /// Sessions at fixed times of the day, <see cref="SessionMinutes"/> each, instead of a fixed time away: the first at
    /// 08:00, the last <see cref="WakingHours"/> later, the others evenly between; 0 keeps <see cref="AwayMinutes"/>.
    /// </summary>
    public int SessionsPerDay { get; init; }

    /// <summary>Whether the player buys the shop's red-envelope animals whenever the red envelopes suffice.</summary>
    public bool SpendRedEnvelopes { get; init; }

    /// <summary>Whether the player buys animals only through the home screen's quick buy, never in the shop.</summary>
    public bool QuickBuyOnly { get; init; }

    /// <summary>Hours from the first session's start to the last's, with <see cref="SessionsPerDay"/>.</summary>
    public const double WakingHours = 15;

    /// <summary>Reads a schedule such as "4x15m": four sessions a day of 15 minutes; false when it is not one.</summary>
    public static bool TryParseSessions(string text, out int perDay, out double minutes)
    {
        (perDay, minutes) = (0, 0);
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out perDay)
            && parts[1].EndsWith('m')
            && double.TryParse(parts[1][..^1], System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out minutes)
            && perDay is >= 1 and <= 24
            && minutes > 0
            && minutes * perDay < 24 * 60;
    }

    /// <summary>Seconds after a day's 08:00 at which the sessions of <paramref name="perDay"/> a day start.</summary>
    public static double[] SessionStarts(int perDay) =>
        [.. Enumerable.Range(0, perDay).Select(k => perDay > 1 ? k * WakingHours * 3600 / (perDay - 1) : 0)];
}
