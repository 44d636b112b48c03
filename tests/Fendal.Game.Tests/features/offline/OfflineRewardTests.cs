using Fendal.Data;

namespace Fendal.Game.Tests.Features;

public sealed class OfflineRewardTests
{
    private static IReadOnlyList<GMOfflineInfo> Tiers(params (int Length, float Roi)[] tiers)
    {
        var text = "#\tId\t\tTimeLength\tTimeRoi\n#\tint\t\tint\tfloat\n#\t编号\t备注\t分钟\t比例\n" +
            string.Concat(tiers.Select((t, i) => FormattableString.Invariant($"\t{i + 1}\t\t{t.Length}\t{t.Roi}\n")));
        Assert.True(DataTableParser.TryParseText<GMOfflineInfo>("OfflineInfo", text, null, out var table, out var error), error);
        return table!.GetAllDataRows();
    }

    // Tiers (30 min at 1) and (90 min at 0.5), two gold a second; the cap is in seconds, as the upgrade screen keeps it.
    [Theory]
    [InlineData(100, 7200, 7800)] // 2 × 30 × 60 × 1 + 2 × 70 × 60 × 0.5, all under a two-hour cap
    [InlineData(100, 1200, 2400)] // a 20-minute cap: 2 × 20 × 60 × 1
    [InlineData(100, 1259, 2400)] // a cap is paid in whole minutes
    [InlineData(150, 7200, 9000)] // capped at 120 minutes, the whole of both tiers
    [InlineData(500, 43200, 9000)] // minutes past the last tier earn nothing
    [InlineData(0, 7200, 0)]
    [InlineData(100, 0, 0)] // no cap row
    public void TheMinutesUnderTheCap_WalkTheTiersInOrder(int minutes, int capSeconds, double expected)
    {
        Assert.Equal(expected, OfflineReward.Compute(2, minutes, capSeconds, Tiers((30, 1f), (90, 0.5f))), 9);
    }

    [Fact]
    public void NoTiers_PayNothing_AndATierWithoutMinutesTakesNothingBack()
    {
        Assert.Equal(0, OfflineReward.Compute(2, 100, 7200, []));
        Assert.Equal(2 * 30 * 60, OfflineReward.Compute(2, 100, 7200, Tiers((-20, 1f), (0, 1f), (30, 1f))), 9);
    }
}
