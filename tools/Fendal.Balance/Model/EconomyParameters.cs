namespace Fendal.Balance.Model;

/// <summary>
/// Every knob of the balance. The tables follow from these through <see cref="Economy"/>; change a knob,
/// run the generator, and read the simulated progress it prints.
/// </summary>
internal static class EconomyParameters
{
    public const int MaxLevel = 50;
    public const int MapCount = 10;
    public const int LevelsPerMap = 5;

    /// <summary>Gold of a new record; fixed by the game, the curves are built around it.</summary>
    public const double StartGold = 3000;

    // The ranges the tuner searches the growth curves in. Production must at least double from level to level, so a
    // merge never loses production; the price ladder stays between a few and a third per purchase.
    public static readonly (double Low, double High) ProductGrowthRange = (2.02, 3.8);
    public static readonly (double Low, double High) PriceGrowthRange = (2.0, 3.2);
    public static readonly (double Low, double High) GoldRoiRange = (1.05, 1.7);

    /// <summary>Seconds between two payouts; bigger animals pay bigger sums less often.</summary>
    public static readonly Curve IncomeTime = new((1, 3.0), (50, 8.0));

    /// <summary>Board scale: small animals small, the dragon a little larger than the rest.</summary>
    public static readonly Curve EntityScale = new((1, 0.8), (50, 1.2));

    /// <summary>Shop icon scale: the art already grows with the animal, so only a slight step.</summary>
    public static readonly Curve IconScale = new((1, 0.85), (50, 1.0));

    /// <summary>Wander speed in world units per second (the board is 10.8 units wide): little ones scurry, big ones stroll.</summary>
    public static readonly Curve MovementSpeed = new((1, 0.9), (50, 0.6));

    /// <summary>Length of one wander step in world units.</summary>
    public static readonly Curve MobileDistance = new((1, 1.2), (50, 1.8));

    /// <summary>Seconds between wander decisions; always longer than one step takes, so animals pause between steps.</summary>
    public static readonly Curve MobileTime = new((1, 3.5), (50, 5.5));

    // Red envelopes (10000 are one yuan). An animal bought with them costs what reaching its level paid:
    // a treat, not a way round the gold.
    public const int UnlockHBBase = 80;
    public const int UnlockHBPerLevel = 12;
    public const double HBPriceShare = 1.0;
    public const float HBRoi = 1.25f;
    public const int FirstMapHB = 500;
    public const int MapHBPerMap = 150;

    // Facility: capacity per map by facility level, two more at each of the first steps, when the first map fills
    // with boxes; each later level is priced like a few purchases at the time its map opens.
    public static readonly Curve MaxAnimal = new((1, 10), (3, 14), (10, 21));
    public const double BuildCostFactor = 4;

    // The first capacity and drop-box upgrades must cost no more than this many minutes of the board's income at the
    // moment a player who upgrades meets them (the one before just bought): the board fills fast at first, and a
    // price far above the income buries the map under boxes it has no room to open.
    public const double UpgradePaceMinutes = 15;
    public const int PacedBuildLevels = 4;

    /// <summary>The whole drop-box track.</summary>
    public const int PacedDropBoxLevels = 5;

    // Level n of both is priced like a few purchases of the best animal the shop sells for gold when a player who
    // upgrades meets it (index n − 2): levels 1, 2, 4 and 5, the first map's animals.
    public static readonly double[] PacedCostFactors = [3, 3, 3, 3];
    public static readonly int[] PacedGoldLevels = [1, 2, 4, 5];

    // Offline: the cap in hours per level, priced along the way. An absence pays a quarter to a third of the board's
    // earnings, three quarters to all of them with the video, so the cap is what keeps a player who checks in a few
    // times a day behind one who stays: the longer caps come in the last third of the game, the first (3 h) with level
    // 34 and one more every two levels.
    public static readonly int[] OfflineCapHours = [2, 3, 4, 5, 6, 7, 8, 9, 10, 12];
    public const double OfflineCostFactor = 4;
    public const int OfflineFirstLevel = 34;
    public const int OfflineLevelsApart = 2;

    // Drop box: seconds between boxes per level; only worth buying while level-1 animals still matter.
    public static readonly int[] DropIntervals = [15, 13, 10, 8, 5];

    /// <summary>
    /// Offline tiers: minutes and ratio of the reward unit; they end at the longest cap, so no upgrade can pay past it.
    /// One rate throughout: the board earns about 1.5 reward units, so an absence pays 0.29 of it, 0.87 with the video.
    /// </summary>
    public static readonly (int Minutes, float Roi)[] OfflineTiers = [(60, 0.445f), (120, 0.445f), (180, 0.445f), (360, 0.445f)];

    // Gold rewards, in seconds of the reward unit (the production of the highest level reached). A reward
    // screen's video doubles each of them and the wheel gives five times the spins with videos, so they stay a
    // small share of the board's income: the player who watches every video must stay near the one who watches none.
    public const int FlyBoxSeconds = 10;
    public const int TreasureSeconds = 20;
    public const int WheelSeconds = 20;
    public const int StealSeconds = 20;
    public const int TaskSeconds = 30;
    public const int AchievementSeconds = 60;
}
