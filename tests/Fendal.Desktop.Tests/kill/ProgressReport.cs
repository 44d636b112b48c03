/*
 * Splits one line on spaces, checks both prefixes and reads the numbers independently of the
 * machine's culture; any failed check gives false and a default report.
 */
using System.Globalization;

namespace Fendal.Desktop.Tests.Kill;

/// <summary>One "progress t=… gold=…" line of the headless program: game seconds and the player's gold.</summary>
internal readonly record struct ProgressReport(double Time, double Gold)
{
    public static bool TryParse(string line, out ProgressReport report)
    {
        report = default;
        // Exactly three parts must come out, so a doubled or trailing space is refused.
        if (line.Split(' ') is not ["progress", var t, var gold]
            || !t.StartsWith("t=", StringComparison.Ordinal)
            || !gold.StartsWith("gold=", StringComparison.Ordinal)
            || !double.TryParse(t.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
            || !double.TryParse(gold.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
        {
            return false;
        }

        report = new ProgressReport(time, amount);
        return true;
    }
}
