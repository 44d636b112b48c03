using System.Globalization;
using Fendal.Balance.Model;
using Fendal.Balance.Simulation;
using static Fendal.Balance.Model.EconomyParameters;

namespace Fendal.Balance.Validation;

/// <summary>
/// How long the first capacity and drop-box upgrades take to earn for the player who upgrades first: each is met
/// when the one before it is bought (the second level when the tutorial ends), and must cost no more than
/// <see cref="EconomyParameters.UpgradePaceMinutes"/> of the board's income at that moment.
/// </summary>
internal static class UpgradePace
{
    /// <summary>The player the rule is measured on; a day of play is far more than the paced upgrades take.</summary>
    public static readonly SimulationOptions Upgrader = new("upgrades first", LimitSeconds: 86400, UpgradesFirst: true);

    public static IReadOnlyList<Meeting> Meetings(Economy economy, SimulationResult upgrader)
    {
        var meetings = new List<Meeting>();
        foreach (var (name, track, levels) in new[] { ("facility", economy.Build, PacedBuildLevels), ("drop box", economy.DropBox, PacedDropBoxLevels) })
        {
            var metAt = upgrader.TracksOpenAt;
            var income = upgrader.TracksOpenProduction;
            for (var level = 2; level <= levels; level++)
            {
                var cost = track[level - 1].UpgradeCost;
                meetings.Add(new Meeting(name, level, cost, metAt, income, cost / income / 60));
                var bought = upgrader.Upgrades.FirstOrDefault(u => u.Track == name && u.Level == level);
                (metAt, income) = bought.Track is null ? (double.NaN, double.NaN) : (bought.Time, bought.Production);
            }
        }

        return meetings;
    }

    public static void Check(Economy economy, SimulationResult upgrader, List<string> problems)
    {
        foreach (var m in Meetings(economy, upgrader))
        {
            // NaN (never met within the run) fails too.
            if (!(m.Minutes <= UpgradePaceMinutes))
            {
                problems.Add(string.Format(
                    CultureInfo.InvariantCulture,
                    "{0} {1} costs {2:0} gold, {3:0.0} minutes of the {4:0.#} gold a second a player who upgrades earns when meeting it at {5} (at most {6}).",
                    m.Track,
                    m.Level,
                    m.Cost,
                    m.Minutes,
                    m.Income,
                    Report.Duration(m.MetAt),
                    UpgradePaceMinutes));
            }
        }
    }

    /// <summary>One upgrade as a player meets it: its price, when and at what income, and the minutes of that income it costs.</summary>
    public sealed record Meeting(string Track, int Level, double Cost, double MetAt, double Income, double Minutes);
}
