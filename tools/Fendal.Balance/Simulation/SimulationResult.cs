namespace Fendal.Balance.Simulation;

/// <summary>When each level was first reached (seconds of play; NaN when not within the limit), and a few counters.</summary>
internal sealed class SimulationResult
{
    public SimulationResult(string name, double[] reachedAt, int purchases, int boxesOpened, int capacityStops, int[] upgradeLevels, IReadOnlyList<(string Track, int Level, double Time, double Production)> upgrades, double[] productionShare, double tracksOpenAt, double tracksOpenProduction)
    {
        Upgrades = upgrades;
        TracksOpenAt = tracksOpenAt;
        TracksOpenProduction = tracksOpenProduction;
        ProductionShare = productionShare;
        Name = name;
        ReachedAt = reachedAt;
        Purchases = purchases;
        BoxesOpened = boxesOpened;
        CapacityStops = capacityStops;
        UpgradeLevels = upgradeLevels;
    }

    public string Name { get; }

    /// <summary>Index = level; level 1 at 0.</summary>
    public double[] ReachedAt { get; }

    /// <summary>Calendar seconds (play and time away) when each level was first reached; index = level.</summary>
    public double[] CalendarAt { get; init; } = [];

    public int Purchases { get; }

    public int BoxesOpened { get; }

    /// <summary>How often the wanted purchase waited for room on its map.</summary>
    public int CapacityStops { get; }

    /// <summary>Facility, offline and drop-box level at the end.</summary>
    public int[] UpgradeLevels { get; }

    /// <summary>Board production in units of the reward unit, averaged over the time each level was the highest (index = level).</summary>
    public double[] ProductionShare { get; }

    /// <summary>Each upgrade bought, in order, with the board's production (gold per second) right after it.</summary>
    public IReadOnlyList<(string Track, int Level, double Time, double Production)> Upgrades { get; }

    /// <summary>When the tutorial ends and the upgrades are first offered (seconds of play).</summary>
    public double TracksOpenAt { get; }

    /// <summary>The board's production (gold per second) at that moment.</summary>
    public double TracksOpenProduction { get; }

    /// <summary>The shop's video animals taken.</summary>
    public int VideoAnimals { get; init; }
    /// <summary>Rewarded videos watched.</summary>
    public int Videos { get; init; }

    /// <summary>Each return to the game: the offline level held and the board's production then, in reward units.</summary>
    public IReadOnlyList<(int OfflineLevel, int Highest, double Share)> Returns { get; init; } = [];
}
