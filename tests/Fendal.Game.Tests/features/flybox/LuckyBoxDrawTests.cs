/*
 * Checks the two steps behind a lucky box: choosing a row by weight, then turning that row into a
 * reward. Row builds its table rows by parsing text, so the column layout is exercised along with
 * the draw. The sampling tests seed GameRandom, which makes their counts repeatable from run to
 * run. The remaining cases pin down what comes back when there is no weight or no usable amount:
 * null, not an exception.
 */
using Fendal.Engine;

namespace Fendal.Game.Tests.FlyBox;

public sealed class LuckyBoxDrawTests
{
    /// <summary>
    /// The text starts with a tab, so the first column is empty and the id is the second. A row
    /// that does not parse fails the calling test here.
    /// </summary>
    internal static GMLuckyBoxInfo Row(int id, int rewardType, string rewardNum, int weight)
    {
        var row = new GMLuckyBoxInfo();
        Assert.True(row.ParseDataRow($"\t{id}\t备注\t{rewardType}\t{rewardNum}\t{weight}", null));
        return row;
    }

    /// <summary>
    /// Weights 1, 3 and 6 cover r = 0, 1 to 3 and 4 to 9. The total, 10, is already outside and
    /// gives -1, as a negative r does.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(9, 2)]
    [InlineData(10, -1)]
    [InlineData(-1, -1)]
    public void TheDraw_WalksTheWeightBandsInOrder(int r, int expected) =>
        Assert.Equal(expected, WeightedDraw.IndexAt<int>([1, 3, 6], static w => w, r));

    [Fact]
    public void PickRow_OverASeededRun_FollowsTheWeights()
    {
        GMLuckyBoxInfo[] rows = [Row(1, 1, "30", 1), Row(2, 1, "60", 3), Row(3, 2, "206|207", 6)];
        var random = new GameRandom(11);
        var counts = new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 0 };
        const int draws = 10_000;

        for (var i = 0; i < draws; i++)
        {
            counts[LuckyBoxDraw.PickRow(rows, random)!.Id]++;
        }

        // The weights total 10, so 10,000 draws should give about 1,000, 3,000 and 6,000.
        Assert.InRange(counts[1], 800, 1200);
        Assert.InRange(counts[2], 2700, 3300);
        Assert.InRange(counts[3], 5600, 6400);
    }

    [Fact]
    public void RedEnvelopeRow_PicksOneIdOfItsListEvenly()
    {
        var row = Row(4, 2, "3|4|5", 25);
        var random = new GameRandom(5);
        var seen = new Dictionary<int, int>();

        for (var i = 0; i < 3000; i++)
        {
            var reward = LuckyBoxDraw.Reward(row, random)!;
            // Only the level varies between draws; it carries the id picked from the list.
            Assert.Equal((LuckyBoxDraw.RedEnvelopeType, 6, "4"), (reward.type, reward.place, reward.userData));
            seen[reward.level] = seen.GetValueOrDefault(reward.level) + 1;
        }

        Assert.Equal([3, 4, 5], seen.Keys.Order());
        Assert.All(seen.Values, count => Assert.InRange(count, 850, 1150));
    }

    [Fact]
    public void GoldRow_PaysItsMultiplier()
    {
        var reward = LuckyBoxDraw.Reward(Row(2, 1, "60", 25), new GameRandom(1))!;

        Assert.Equal((5, 60, 6, "2"), (reward.type, reward.level, reward.place, reward.userData));
    }

    public static TheoryData<int[]> NothingToDraw => new() { Array.Empty<int>(), new[] { 0, 0, 0 }, new[] { -5, 0 } };

    [Theory]
    [MemberData(nameof(NothingToDraw))]
    public void PickRow_WithoutAnyWeight_DrawsNothing(int[] weights)
    {
        var rows = weights.Select((w, i) => Row(i + 1, 1, "30", w)).ToArray();

        Assert.Null(LuckyBoxDraw.PickRow(rows, new GameRandom(3)));
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(1, "lots")]
    [InlineData(1, "-30")]
    [InlineData(2, "|")]
    [InlineData(2, "abc")]
    public void Reward_WithAnUnreadableAmount_IsNone(int rewardType, string rewardNum) =>
        Assert.Null(LuckyBoxDraw.Reward(Row(9, rewardType, rewardNum, 10), new GameRandom(3)));
}
