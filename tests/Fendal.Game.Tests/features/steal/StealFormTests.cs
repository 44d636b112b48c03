/*
 * Checks the house-picking screen: pressing a house draws one row of the StealInfo table by
 * weight, closes the screen and asks for a reward, a tip or nothing. FeatureGame runs the game,
 * opens the screen and records the rewards and requests. Most tests replace the table first, often
 * with a single row so that the draw is certain; one draws from the shipped table many times.
 */
using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Features;

public sealed class StealFormTests
{
    /// <summary>
    /// Calls the click binding directly and requires that it ran. The default house serves tests in
    /// which the choice makes no difference.
    /// </summary>
    private static void PressHouse(StealForm form, int house = 2) =>
        Assert.True(form.gameObjects["House" + house].GetComponent<ClickBinding>()!.Invoke());

    [Theory]
    [InlineData("1\t1\t5\t10\tTrue", 7, 5)]
    [InlineData("1\t1\t120\t10\tFalse", 8, 120)]
    [InlineData("1\t2\t213\t10\tFalse", 6, 213)]
    [InlineData("1\t2\t214\t10\tTrue", 6, 214)]
    public void EveryHouse_PaysTheDrawnOutcomeThroughTheRewardScreen(string row, int kind, int level)
    {
        using var game = new FeatureGame();
        // The only row is drawn whatever its weight. Its second column is the reward type, the
        // third the level and the last the rich flag: type 1 pays kind 7 when rich and 8 when not,
        // type 2 pays kind 6 either way.
        game.SetTable<GMStealInfo>("StealInfo", row);
        for (var house = 1; house <= 3; house++)
        {
            // A press closes the screen, so each house needs a fresh one.
            var form = game.Open<StealForm>(UIFormId.StealForm);
            PressHouse(form, house);
            Assert.False(game.IsOpen(UIFormId.StealForm));
        }

        Assert.All(game.Rewards, r => Assert.Equal((kind, level, 5), (r.type, r.level, r.place)));
        // Assert.All also passes on an empty list, so the count is what proves that every house
        // paid.
        Assert.Equal(3, game.Rewards.Count());
        Assert.Equal(3, game.Game.AnalyticsIds().Count(id => id == 110005));
        Assert.Equal(3, game.Game.AnalyticsIds().Count(id => id == 110006));
    }

    [Fact]
    public void AnEmptyHandedOutcome_ClosesWithoutAReward_AndSaysSo()
    {
        using var game = new FeatureGame();
        // Type 3 has no reward kind, so the player gets the tip instead of a reward screen, yet
        // 110006 is still reported.
        game.SetTable<GMStealInfo>("StealInfo", "5\t3\t0\t15\tFalse");
        var form = game.Open<StealForm>(UIFormId.StealForm);

        PressHouse(form);

        Assert.False(game.IsOpen(UIFormId.StealForm));
        Assert.Empty(game.Rewards);
        Assert.Contains((UIFormId.TipForm, (object?)StealForm.EmptyHandedText), game.Requests);
        Assert.Contains(110006, game.Game.AnalyticsIds());
    }

    [Fact]
    public void ShippedOutcomes_AreDrawnByTheirWeights()
    {
        using var game = new FeatureGame();
        var form = game.Open<StealForm>(UIFormId.StealForm);
        var outcomes = new Dictionary<int, int>();
        for (var i = 0; i < 400; i++)
        {
            // The first round uses the screen opened above the loop.
            if (i > 0)
            {
                form = game.Open<StealForm>(UIFormId.StealForm);
            }

            PressHouse(form);
            outcomes[form.LastOutcome!.Id] = outcomes.GetValueOrDefault(form.LastOutcome.Id) + 1;
        }

        // Weights 20, 45, 15, 5, 15: every outcome comes up, the ordinary house most.
        Assert.Equal([1, 2, 3, 4, 5], outcomes.Keys.Order());
        Assert.Equal(2, outcomes.MaxBy(o => o.Value).Key);
        // Rows 1 and 2 pay kinds 7 and 8, rows 3 and 4 pay kind 6, and row 5 pays nothing.
        Assert.Equal(outcomes[1] + outcomes[2], game.Rewards.Count(r => r.type is 7 or 8));
        Assert.Equal(outcomes[3] + outcomes[4], game.Rewards.Count(r => r.type == 6));
    }

    [Fact]
    public void OutcomesWhoseWeightsAddUpToNothing_CloseWithAWarning_AndPayNothing()
    {
        using var game = new FeatureGame();
        // Both weights are 0, so no row can be drawn. Unlike the empty-handed outcome this shows
        // no tip; only the log tells of it.
        game.SetTable<GMStealInfo>("StealInfo", "1\t1\t300\t0\tTrue", "2\t2\t213\t0\tFalse");
        var form = game.Open<StealForm>(UIFormId.StealForm);

        PressHouse(form);

        Assert.False(game.IsOpen(UIFormId.StealForm));
        Assert.Empty(game.Rewards);
        Assert.DoesNotContain(game.Requests, r => r.Id == UIFormId.TipForm);
        Assert.Contains(game.Game.Log.Messages(LogLevel.Warning), m => m.Contains("StealInfo", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, true, 7)]
    [InlineData(1, false, 8)]
    [InlineData(2, false, 6)]
    [InlineData(2, true, 6)]
    [InlineData(3, false, null)]
    [InlineData(0, true, null)]
    public void RewardKind_FollowsTheTypeAndTheRichHouse(int rewardType, bool isBig, int? kind)
    {
        Assert.True(Fendal.Data.DataTableParser.TryParseText<GMStealInfo>("StealInfo", $"\t1\tfixture\t{rewardType}\t10\t1\t{isBig}\n", null, out var table, out var error), error);

        // The rich flag matters for type 1 only; types other than 1 and 2 give null, which means
        // no reward.
        Assert.Equal(kind, StealOutcome.RewardKind(table.GetDataRow(1)!));
    }
}
