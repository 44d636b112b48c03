using System.Globalization;
using Fendal.Balance.Model;
using Fendal.Balance.Simulation;

namespace Fendal.Balance.Validation;

/// <summary>
/// What an absence pays against what the board would have earned meanwhile: for every absence up to the cap of each
/// offline level, between <see cref="Lowest"/> and <see cref="Highest"/> of the board's production at the moment the
/// player left, so that the offline screen's threefold video never pays more than staying would have.
/// The board's production is what it earns on average at the highest level of each return of the check-in player (in
/// reward units, as the player who never leaves has it while that level is his highest): through a level the board
/// grows from about one reward unit to about two, so a single return pays more or less than the average. An offline
/// level he never holds is measured against all his returns.
/// </summary>
internal static class OfflinePay
{
    public const double Lowest = 0.25;
    public const double Highest = 1.0 / 3;

    public static IReadOnlyList<Share> Shares(Economy economy, SimulationResult checkIn, SimulationResult neverLeaving)
    {
        var shares = new List<Share>();
        foreach (var offline in economy.Offline)
        {
            var held = checkIn.Returns.Where(r => r.OfflineLevel == offline.Level).Select(r => neverLeaving.ProductionShare[r.Highest]).ToList();
            if (held.Count == 0)
            {
                held = [.. checkIn.Returns.Select(r => neverLeaving.ProductionShare[r.Highest])];
            }

            var (low, high) = (double.PositiveInfinity, double.NegativeInfinity);
            for (var minutes = 1; minutes <= offline.Value / 60; minutes++)
            {
                var perSecond = Report.OfflineSeconds(economy, minutes) / (minutes * 60.0);
                low = Math.Min(low, perSecond / held.Max());
                high = Math.Max(high, perSecond / held.Min());
            }

            shares.Add(new Share(offline.Level, low, high));
        }

        return shares;
    }

    public static void Check(Economy economy, SimulationResult checkIn, SimulationResult neverLeaving, List<string> problems)
    {
        if (checkIn.Returns.Count == 0)
        {
            problems.Add("The check-in player never came back, so the offline pay cannot be measured.");
            return;
        }

        foreach (var share in Shares(economy, checkIn, neverLeaving))
        {
            // A tolerance for the tables' rounding of the rates.
            if (share.Lowest < Lowest - 0.005 || share.Highest > Highest + 0.005)
            {
                problems.Add(string.Format(
                    CultureInfo.InvariantCulture,
                    "offline {0}: an absence up to the cap pays {1:0.000} to {2:0.000} of what the board earns meanwhile (between {3:0.000} and {4:0.000}).",
                    share.OfflineLevel,
                    share.Lowest,
                    share.Highest,
                    Lowest,
                    Highest));
            }
        }
    }

    /// <summary>The least and the most an absence up to the cap of an offline level pays, as a share of the board's earnings.</summary>
    public sealed record Share(int OfflineLevel, double Lowest, double Highest);
}
