/*
 * Checks the weighted pick behind the wheel with seeded random numbers, so each run repeats the
 * same draws. Large samples are compared with the shares the weights promise, and small fixed
 * lists cover zero, negative, empty and null input. Prize carries its list position, which lets a
 * test tell which row was picked.
 */
using Fendal.Engine;

namespace Fendal.Game.Tests.Features;

public sealed class WheelDrawTests
{
    private sealed record Prize(int Index, int Weight);

    /// <summary>Chi-square bounds at 99 % by degrees of freedom.</summary>
    private static readonly Dictionary<int, double> s_Chi99 = new() { [1] = 6.635, [2] = 9.210, [3] = 11.345, [4] = 13.277, [5] = 15.086 };

    /// <summary>
    /// With weights 1, 1, 1, 1, 1, 5 the total is 10, so 10,000 picks should give about 1,000 for
    /// each of the first five and 5,000 for the sixth. Six weights leave five degrees of freedom,
    /// hence the bound 15.086.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 20, 20, 15, 10, 5 }, 1)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 5 }, 2)]
    [InlineData(new[] { 20, 45, 15, 5, 15 }, 3)]
    public void TenThousandSeededPicks_FollowTheWeights_WithinTheChiSquareBound(int[] weights, int seed)
    {
        var prizes = weights.Select((w, i) => new Prize(i, w)).ToList();
        var random = new GameRandom(seed);
        var counts = new int[weights.Length];
        const int Picks = 10_000;
        for (var i = 0; i < Picks; i++)
        {
            counts[WeightedDraw.Pick("fixture", prizes, p => p.Weight, random)!.Index]++;
        }

        var total = weights.Sum();
        var chi = counts.Select((o, i) => Math.Pow(o - (Picks * (double)weights[i] / total), 2) / (Picks * (double)weights[i] / total)).Sum();
        Assert.True(chi < s_Chi99[weights.Length - 1], $"chi-square {chi:F2} over counts {string.Join(", ", counts)}");
    }

    [Fact]
    public void WeightsOfOneOneOneOneOneFive_PickTheSixthHalfTheTime_AndAZeroRowNever()
    {
        var prizes = new[] { 1, 1, 0, 1, 1, 1, 5 }.Select((w, i) => new Prize(i, w)).ToList();
        var random = new GameRandom(11);
        var picks = Enumerable.Range(0, 10_000).Select(_ => WeightedDraw.Pick("fixture", prizes, p => p.Weight, random)!.Index).ToList();

        Assert.DoesNotContain(2, picks);
        Assert.InRange(picks.Count(i => i == 6), 4_800, 5_200);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0, 0 })]
    [InlineData(new[] { -5, 0, 3, -3 })]
    public void WeightsAddingUpToNothing_DrawNothing(int[] weights)
    {
        var prizes = weights.Select((w, i) => new Prize(i, w)).ToList();
        // Negative weights count as zero: -5, 0, 3, -3 leaves a usable total of 3, so the row
        // weighing 3 is expected, while the other two lists expect null.
        var expected = weights.Sum(w => Math.Max(0, w)) > 0 ? prizes.First(p => p.Weight > 0) : null;

        Assert.Equal(expected, WeightedDraw.Pick("fixture", prizes, p => p.Weight, new GameRandom(1)));
        Assert.Null(WeightedDraw.Pick<Prize>("fixture", null, p => p.Weight, new GameRandom(1)));
    }
}
