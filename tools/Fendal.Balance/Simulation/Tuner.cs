using System.Globalization;
using Fendal.Balance.Model;

namespace Fendal.Balance.Simulation;

/// <summary>
/// Searches the growth curves for a pace near the targets: coordinate descent over the curve values at fixed
/// knot levels, within the ranges the design allows. It only prints its result; paste it into
/// <see cref="GrowthCurves.Shipped"/> to use it.
/// </summary>
internal static class Tuner
{
    private static readonly int[] Knots = [1, 8, 14, 20, 26, 32, 38, 44, 50];

    // Later levels may take a little less time than the one before (a new map's first animal), but not much.
    private const double SmoothnessWeight = 0.2;

    // Level 5 is set by the start gold and the drop-box rhythm more than by the curves; full weight only
    // drags the later levels off their targets.
    private const double FirstLevelWeight = 0.3;

    public static void Run(GrowthCurves start, Rewards rewards, int passes)
    {
        var n = Knots.Length;
        var values = new double[(3 * n) + 1];
        for (var i = 0; i < n; i++)
        {
            values[i] = start.ProductGrowth.At(Knots[i]);
            values[n + i] = start.PriceGrowth.At(Knots[i]);
            values[(2 * n) + i] = start.GoldRoi.At(Knots[i]);
        }

        values[3 * n] = start.Level1Price;
        double[] steps = [.. Enumerable.Repeat(0.04, n), .. Enumerable.Repeat(0.04, n), .. Enumerable.Repeat(0.02, n), 200];
        double[] low = [.. Enumerable.Repeat(2.02, n), .. Enumerable.Repeat(2.3, n), .. Enumerable.Repeat(1.07, n), 500];
        double[] high = [.. Enumerable.Repeat(2.3, n), .. Enumerable.Repeat(2.6, n), .. Enumerable.Repeat(1.2, n), 3000];

        var best = Score(Curves(values, start.Level1Product), rewards);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "start: {0:0.0000}", best));
        for (var pass = 0; pass < passes; pass++)
        {
            var improved = false;
            for (var i = 0; i < values.Length; i++)
            {
                foreach (var sign in new[] { 1.0, -1.0 })
                {
                    var old = values[i];
                    values[i] = Math.Clamp(old + (sign * steps[i]), low[i], high[i]);
                    if (values[i] == old)
                    {
                        continue;
                    }

                    var score = Score(Curves(values, start.Level1Product), rewards);
                    if (score < best)
                    {
                        best = score;
                        improved = true;
                        break;
                    }

                    values[i] = old;
                }
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "pass {0}: {1:0.0000}", pass + 1, best));
            if (!improved)
            {
                for (var i = 0; i < steps.Length; i++)
                {
                    steps[i] /= 2;
                }
            }
        }

        var tuned = Curves(values, start.Level1Product);
        Console.WriteLine("Level1Price: " + Format(values[3 * n]) + ",");
        Console.WriteLine("ProductGrowth: " + Describe(tuned.ProductGrowth) + ",");
        Console.WriteLine("PriceGrowth: " + Describe(tuned.PriceGrowth) + ",");
        Console.WriteLine("GoldRoi: " + Describe(tuned.GoldRoi) + ");");
    }

    /// <summary>Squared log error against the targets, plus a penalty where a level comes clearly faster than the one before.</summary>
    /// <remarks>
    /// Scored for two players at once, the one who never leaves and watches nothing and the one who comes back
    /// daily and watches the reward videos, so the curves put the targets between them rather than on either.
    /// </remarks>
    public static double Score(GrowthCurves curves, Rewards rewards)
    {
        var simulator = new ProgressSimulator(Economy.Create(curves), rewards);
        return Score(simulator.Run(new SimulationOptions("tune", LimitSeconds: 90 * 86400.0)))
            + Score(simulator.Run(Report.DailyReturnsVideos with { LimitSeconds = 90 * 86400.0 }));
    }

    private static double Score(SimulationResult result)
    {
        var at = result.ReachedAt.Select(t => double.IsNaN(t) ? 90 * 86400.0 * 2 : t).ToArray();
        var score = 0.0;
        foreach (var (level, target) in Report.Targets)
        {
            var error = Math.Log(Math.Max(at[level], 1) / target);
            score += (level == 5 ? FirstLevelWeight : 1) * error * error;
        }

        for (var level = 8; level < EconomyParameters.MaxLevel; level++)
        {
            var here = Math.Max(at[level] - at[level - 1], 1);
            var next = Math.Max(at[level + 1] - at[level], 1);
            var drop = Math.Log(here / next);
            if (drop > 0.1)
            {
                score += SmoothnessWeight * drop * drop;
            }
        }

        return score;
    }

    private static GrowthCurves Curves(double[] values, double level1Product)
    {
        var n = Knots.Length;
        Curve Make(int offset) => new([.. Knots.Select((k, i) => (k, Math.Round(values[offset + i], 3)))]);
        return new GrowthCurves(level1Product, Math.Round(values[3 * n]), Make(0), Make(n), Make(2 * n));
    }

    private static string Describe(Curve curve) =>
        "new(" + string.Join(", ", curve.Points.Select(p => "(" + p.Level.ToString(CultureInfo.InvariantCulture) + ", " + Format(p.Value) + ")")) + ")";

    private static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
