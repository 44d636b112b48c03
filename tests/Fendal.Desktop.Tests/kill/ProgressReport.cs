using System.Globalization;

namespace Fendal.Desktop.Tests.Kill;

/// <summary>
/// One "progress t=… gold=…" line of the headless program: game seconds and the player's gold; or, read with
/// <see cref="TryParseSaved"/>, one "saved t=… gold=…" line: a save of the record holding that gold has reached the disk.
/// </summary>
internal readonly record struct ProgressReport(double Time, double Gold)
{
    public static bool TryParse(string line, out ProgressReport report) => TryParse("progress", line, out report);

    public static bool TryParseSaved(string line, out ProgressReport report) => TryParse("saved", line, out report);

    private static bool TryParse(string kind, string line, out ProgressReport report)
    {
        report = default;
        if (line.Split(' ') is not [var first, var t, var gold]
            || first != kind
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
