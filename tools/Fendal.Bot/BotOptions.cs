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
}
