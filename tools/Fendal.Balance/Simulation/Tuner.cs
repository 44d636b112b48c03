using System.Globalization;
using Fendal.Balance.Format;
using Fendal.Balance.Model;

namespace Fendal.Balance.Simulation;

/// <summary>
/// Searches the growth curves for a pace near the targets: coordinate descent over the curve values at fixed
/// knot levels, within the ranges the design allows. It only prints its result; paste it into
/// <see cref="GrowthCurves.Shipped"/> to use it.
/// </summary>
internal static class Tuner
{
    // The production and ladder curves are searched at these levels; the first prices are fitted at every level.
    private static readonly int[] Knots = [1, 5, 8, 14, 20, 26, 32, 38, 44, 50];

    // The designed pace of the player who never leaves: level 10 on its target, the steps from level 7 to it even, then each level
    // StepGrowth times the one before from FirstGrowingStep at level 11, up to a day a level. That meets the targets
    // (level 20 after about 3 h 35 min, 30 after 1 d 14 h, 50 after 20 days) with each step below the wall.
    public const double StepGrowth = 1.27;
    public const double FirstGrowingStep = 5.2 * 60;
    public const double LongestStep = 86400;

    // Later levels may take a little less time than the one before (a new map's first animal), but not much.
    private const double SmoothnessWeight = 0.2;

    // A level taking clearly more than the one before is a wall.
    private const double WallWeight = 20;

    // Quick buy must stay near the shop's best buys; kept with a margin below the rule.
    private const double QuickBuyWeight = 10;
    private const double QuickBuyMargin = 0.95;

    private const double Limit = 90 * 86400.0;

    // Levels the shop never sells for gold before level 50 grow in price like the late game.
    private const double LastPriceGrowth = 2.3;

    // The share of each neighbour's price growth mixed into a level's at every round of the price fit.
    private const double PriceSmoothing = 0.08;

    /// <summary>Seconds from level <paramref name="level"/> − 1 to <paramref name="level"/> in the designed pace, from level 11 on.</summary>
    public static double DesignedStep(int level) =>
        Math.Min(LongestStep, FirstGrowingStep * Math.Pow(StepGrowth, level - 11));

    public static void Run(GrowthCurves start, Rewards rewards, int passes)
    {
        var n = Knots.Length;
        var values = new double[2 * n];
        for (var i = 0; i < n; i++)
        {
            values[i] = start.ProductGrowth.At(Knots[i]);
            values[n + i] = start.GoldRoi.At(Knots[i]);
        }

        var (pLow, pHigh) = EconomyParameters.ProductGrowthRange;
        var (rLow, rHigh) = EconomyParameters.GoldRoiRange;
        double[] steps = [.. Enumerable.Repeat(0.1, n), .. Enumerable.Repeat(0.04, n)];
        double[] low = [.. Enumerable.Repeat(pLow, n), .. Enumerable.Repeat(rLow, n)];
        double[] high = [.. Enumerable.Repeat(pHigh, n), .. Enumerable.Repeat(rHigh, n)];

        var current = FitPrices(Curves(values, start), rewards, 15);
        var best = Score(current, rewards, out var parts);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "start: {0:0.0000} ({1})", best, parts));
        for (var pass = 0; pass < passes; pass++)
        {
            var improved = false;
            for (var i = 0; i < values.Length; i++)
            {
                // Both directions at once; the better one is kept when it beats the best.
                var old = values[i];
                var tries = new[] { 1.0, -1.0 }
                    .Select(sign => Math.Clamp(old + (sign * steps[i]), low[i], high[i]))
                    .Where(v => v != old)
                    .ToArray();
                var scores = new double[tries.Length];
                var fitted = new GrowthCurves[tries.Length];
                var incumbent = current;
                Parallel.For(0, tries.Length, k =>
                {
                    var trial = (double[])values.Clone();
                    trial[i] = tries[k];
                    fitted[k] = FitPrices(Curves(trial, incumbent), rewards, 4);
                    scores[k] = Score(fitted[k], rewards, out _);
                });
                for (var k = 0; k < tries.Length; k++)
                {
                    if (scores[k] < best)
                    {
                        best = scores[k];
                        values[i] = tries[k];
                        current = fitted[k];
                        improved = true;
                    }
                }
            }

            Score(current, rewards, out parts);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "pass {0}: {1:0.0000} ({2})", pass + 1, best, parts));
            Console.WriteLine("  " + Print(current));
            if (!improved)
            {
                for (var i = 0; i < steps.Length; i++)
                {
                    steps[i] /= 2;
                }
            }
        }

        Console.WriteLine(Print(current));
    }

    /// <summary>The curves as <see cref="GrowthCurves.Shipped"/> writes them.</summary>
    public static string Print(GrowthCurves curves) =>
        "Level1Price: " + Format(curves.Level1Price) + ", ProductGrowth: " + Describe(curves.ProductGrowth)
        + ", PriceGrowth: " + Describe(curves.PriceGrowth) + ", GoldRoi: " + Describe(curves.GoldRoi);

    /// <summary>
    /// Fits the first price of every level to the designed pace of the player who never leaves: the time from level
    /// L − 1 to L is set by the first price of level L − 6, the best the shop sells for gold then, so each round scales
    /// that price by how far the step is off. Level 1's price stays: the start gold buys two of it, and the first steps
    /// come from it and the drop box. Prices keep rising from level to level.
    /// </summary>
    public static GrowthCurves FitPrices(GrowthCurves curves, Rewards rewards, int rounds)
    {
        var max = EconomyParameters.MaxLevel;
        var prices = new double[max + 1];
        for (var level = 1; level <= max; level++)
        {
            prices[level] = curves.PriceGrowth.Compound(curves.Level1Price, level);
        }

        var fitted = curves;
        for (var round = 0; round < rounds; round++)
        {
            var at = new ProgressSimulator(Economy.Create(fitted), rewards).Run(Report.NeverLeaving with { LimitSeconds = Limit }).ReachedAt;
            for (var level = 8; level <= max; level++)
            {
                var step = at[level] - at[level - 1];
                var wanted = level <= 10 ? Math.Max(60, (Report.Targets[1].Seconds - at[6]) / 4) : DesignedStep(level);
                var factor = double.IsNaN(step) ? 0.5 : Math.Clamp(Math.Pow(wanted / Math.Max(step, 1), 0.8), 0.5, 2);
                prices[level - 6] *= factor;
            }

            // The growth from level to level is smoothed a little, so that the fit follows the pace rather than the
            // noise of single levels; levels above the last one the shop sells for gold keep the growth below them.
            var growth = new double[max];
            for (var level = 1; level < max; level++)
            {
                growth[level] = Math.Log(Math.Max(prices[level + 1], prices[level] * 1.05) / prices[level]);
            }

            for (var level = 1; level < max; level++)
            {
                var smooth = level >= max - 5 ? Math.Log(LastPriceGrowth)
                    : (PriceSmoothing * (growth[Math.Max(1, level - 1)] + growth[Math.Min(max - 6, level + 1)])) + ((1 - (2 * PriceSmoothing)) * growth[level]);
                prices[level + 1] = prices[level] * Math.Max(1.05, Math.Exp(smooth));
            }

            fitted = fitted with
            {
                PriceGrowth = new([.. Enumerable.Range(1, max - 1).Select(l => (l, Num.RoundSig(prices[l + 1] / prices[l], 5)))]),
            };
        }

        return fitted;
    }

    /// <summary>
    /// Squared log errors against the targets of the player who never leaves and of the check-in player (calendar),
    /// and penalties where a level is a wall, where one comes clearly faster than the one before, and where quick buy
    /// alone falls behind the shop's best buys.
    /// </summary>
    public static double Score(GrowthCurves curves, Rewards rewards, out string parts)
    {
        var simulator = new ProgressSimulator(Economy.Create(curves), rewards);
        SimulationOptions[] players =
        [
            Report.NeverLeaving with { LimitSeconds = Limit },
            Report.QuickBuyOnly with { LimitSeconds = Limit },
            Report.CheckIn with { LimitSeconds = Limit },
        ];
        var results = new SimulationResult[players.Length];
        Parallel.For(0, players.Length, i => results[i] = simulator.Run(players[i]));
        var main = Times(results[0].ReachedAt);
        var quick = Times(results[1].ReachedAt);
        var calendar = Times(results[2].CalendarAt);

        var pace = 0.0;
        foreach (var (level, target) in Report.Targets)
        {
            if (level == 5)
            {
                var (from, to) = Report.FirstTarget;
                pace += Square(Math.Log(Math.Min(main[5], from) / from)) + Square(Math.Log(Math.Max(main[5], to) / to));
            }
            else
            {
                // Level 50 is wanted within three weeks, not on them.
                pace += level == 50 ? Square(Math.Max(0, Math.Log(main[level] / target))) : Square(Math.Log(main[level] / target));
            }
        }

        var walls = 0.0;
        var drops = 0.0;
        for (var level = 10; level <= EconomyParameters.MaxLevel; level++)
        {
            var growth = Math.Log(Math.Max(main[level] - main[level - 1], 1) / Math.Max(main[level - 1] - main[level - 2], 1));
            walls += WallWeight * Square(Math.Max(0, growth - Math.Log(Report.WallFactor)));
            drops += growth < -0.1 ? SmoothnessWeight * Square(growth) : 0;
        }

        var quickBuy = 0.0;
        foreach (var level in Report.QuickBuyLevels)
        {
            quickBuy += QuickBuyWeight * Square(Math.Max(0, Math.Log(quick[level] / main[level]) - Math.Log(Report.QuickBuyFactor * QuickBuyMargin)));
        }

        var checkIn = 0.0;
        foreach (var (level, days) in Report.CalendarTargets)
        {
            // Levels 10 and 20 are wanted within their day; later ones on it.
            var error = Math.Log(calendar[level] / (days * 86400));
            checkIn += level <= 20 ? Square(Math.Max(0, error)) : Square(error);
        }

        var (wallLevel, wall) = Report.Steepest(results[0]);
        parts = string.Format(
            CultureInfo.InvariantCulture,
            "pace {0:0.000} [{5}], walls {1:0.000} [L{6} {7:0.00}], drops {2:0.000}, quick buy {3:0.000} [{8}], check-in {4:0.000} [{9}]",
            pace,
            walls,
            drops,
            quickBuy,
            checkIn,
            string.Join(" ", Report.Targets.Select(t => Report.Duration(main[t.Level]))),
            wallLevel,
            wall,
            string.Join(" ", Report.QuickBuyLevels.Select(l => (quick[l] / main[l]).ToString("0.00", CultureInfo.InvariantCulture))),
            string.Join(" ", Report.CalendarTargets.Select(t => Report.Duration(calendar[t.Level]))));
        return pace + walls + drops + quickBuy + checkIn;
    }

    // Levels not reached within the limit count as reached at twice the limit.
    private static double[] Times(double[] at) => [.. at.Select(t => double.IsNaN(t) ? Limit * 2 : Math.Max(t, 1))];

    private static double Square(double x) => x * x;

    private static GrowthCurves Curves(double[] values, GrowthCurves prices)
    {
        var n = Knots.Length;
        Curve Make(int offset) => new([.. Knots.Select((k, i) => (k, Math.Round(values[offset + i], 3)))]);
        return prices with { ProductGrowth = Make(0), GoldRoi = Make(n) };
    }

    private static string Describe(Curve curve) =>
        "new(" + string.Join(", ", curve.Points.Select(p => "(" + p.Level.ToString(CultureInfo.InvariantCulture) + ", " + Format(p.Value) + ")")) + ")";

    private static string Format(double value) => value.ToString("0.#####", CultureInfo.InvariantCulture);
}
