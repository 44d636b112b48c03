using Fendal.Balance.Format;
using static Fendal.Balance.Model.EconomyParameters;

namespace Fendal.Balance.Model;

/// <summary>The balance numbers of every generated table, computed from <see cref="EconomyParameters"/>.</summary>
internal sealed class Economy
{
    private Economy(AnimalLevel[] animals)
    {
        Animals = animals;
        Build = BuildTrack(animals);
        Offline = OfflineTrack(animals);
        DropBox = DropBoxTrack(animals);
        Tiers = [.. OfflineTiers.Select((t, i) => new OfflineTier(i + 1, t.Minutes, t.Roi))];
        MapUnlockHB = [.. Enumerable.Range(1, MapCount).Select(k => k == 1 ? 0 : FirstMapHB + (MapHBPerMap * (k - 2)))];
    }

    /// <summary>Levels 1 to 50, index = level − 1.</summary>
    public AnimalLevel[] Animals { get; }

    /// <summary>Facility levels; <see cref="UpgradeLevel.Value"/> is the animal capacity of a map.</summary>
    public UpgradeLevel[] Build { get; }

    /// <summary>Offline levels; <see cref="UpgradeLevel.Value"/> is the offline cap in seconds.</summary>
    public UpgradeLevel[] Offline { get; }

    /// <summary>Drop-box levels; <see cref="UpgradeLevel.Value"/> is the drop interval in seconds.</summary>
    public UpgradeLevel[] DropBox { get; }

    public OfflineTier[] Tiers { get; }

    /// <summary>Red envelopes announced when map k unlocks, index k − 1 (the first map is open from the start).</summary>
    public int[] MapUnlockHB { get; }

    public static Economy Create(GrowthCurves curves) => new([.. Enumerable.Range(1, MaxLevel).Select(level => CreateLevel(curves, level))]);

    public AnimalLevel Level(int level) => Animals[level - 1];

    /// <summary>Red envelopes for reaching a level the first time; level 1 is where everyone starts.</summary>
    public static int UnlockHBOf(int level) => level == 1 ? 0 : Num.RoundTo(UnlockHBBase + (UnlockHBPerLevel * (level - 2)), 10);

    private static AnimalLevel CreateLevel(GrowthCurves curves, int level)
    {
        var incomeTime = Math.Round(IncomeTime.At(level), 1, MidpointRounding.AwayFromZero);
        var product = Num.RoundSig(curves.ProductGrowth.Compound(curves.Level1Product, level), 3);
        var unlockHB = UnlockHBOf(level);
        return new AnimalLevel(
            Level: level,
            IncomeTime: (float)incomeTime,
            // The payout is exactly the production over one interval; both factors are short decimals, so six digits keep it exact.
            IncomeNum: Num.RoundSig(product * incomeTime, 6),
            FirstBuyPrice: Num.RoundSig(curves.PriceGrowth.Compound(curves.Level1Price, level), 3),
            UpgradeGoldRoi: Num.Round2(curves.GoldRoi.At(level)),
            FirstHBPrice: Math.Max(20, Num.RoundTo(Math.Max(unlockHB, UnlockHBBase) * HBPriceShare, 10)),
            UpgradeHBRoi: HBRoi,
            UnlockHB: unlockHB,
            IconScale: Num.Round2(IconScale.At(level)),
            EntityScale: Num.Round2(EntityScale.At(level)),
            Product: product,
            MovementSpeed: Num.Round2(MovementSpeed.At(level)),
            MobileDistance: Num.Round2(MobileDistance.At(level)),
            MobileTime: Num.Round1(MobileTime.At(level)));
    }

    /// <summary>The level bought with gold when <paramref name="highest"/> is the highest level reached (the best of the shop's gold offers).</summary>
    public static int TopGoldLevel(int highest) => highest switch
    {
        <= 2 => highest,
        3 or 4 => highest - 2,
        5 => 1,
        _ => highest - 5,
    };

    // Facility level n is meant for the opening of map n: priced like a few purchases of what the shop then sells for
    // gold. The first levels come while the first map fills, long before, and are priced for then.
    private static UpgradeLevel[] BuildTrack(AnimalLevel[] animals) =>
    [
        .. Enumerable.Range(1, 10).Select(n => new UpgradeLevel(
            n,
            n == 1 ? 0 : Num.RoundSig(
                n <= PacedBuildLevels
                    ? PacedCostFactors[n - 2] * animals[PacedGoldLevels[n - 2] - 1].FirstBuyPrice
                    : BuildCostFactor * animals[TopGoldLevel((LevelsPerMap * n) - 4) - 1].FirstBuyPrice,
                3),
            (int)Math.Round(MaxAnimal.At(n), MidpointRounding.AwayFromZero))),
    ];

    // Offline level n is priced like a few purchases when the highest level is OfflineFirstLevel + OfflineLevelsApart × (n − 2).
    private static UpgradeLevel[] OfflineTrack(AnimalLevel[] animals) =>
    [
        .. Enumerable.Range(1, 10).Select(n => new UpgradeLevel(
            n,
            n == 1 ? 0 : Num.RoundSig(OfflineCostFactor * animals[TopGoldLevel(Math.Min(MaxLevel, OfflineFirstLevel + (OfflineLevelsApart * (n - 2)))) - 1].FirstBuyPrice, 3),
            OfflineCapHours[n - 1] * 3600)),
    ];

    // Drop boxes give level-1 animals, so the track is cheap and over within the first map: every level is priced
    // like the first facility levels, for the time a player meets it.
    private static UpgradeLevel[] DropBoxTrack(AnimalLevel[] animals) =>
    [
        .. Enumerable.Range(1, PacedDropBoxLevels).Select(n => new UpgradeLevel(
            n,
            n == 1 ? 0 : Num.RoundSig(PacedCostFactors[n - 2] * animals[PacedGoldLevels[n - 2] - 1].FirstBuyPrice, 3),
            DropIntervals[n - 1])),
    ];
}
