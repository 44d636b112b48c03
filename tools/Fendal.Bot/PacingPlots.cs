/*
 * Draws a run's measurements as three PNG files in one folder and reads the model's table that can
 * be laid over the first. Save works only on the lists it is given, so a finished run and tables
 * read back from disk are drawn the same way. Level points come from the levels list, while the
 * economy and waiting plots share one time axis taken from the samples. ReadModel supplies the
 * optional model curve; without rows from it the level plot is drawn without that curve.
 */
using System.Globalization;
using ScottPlot;

namespace Fendal.Bot;

/// <summary>
/// The run's plots: level over time beside the model's estimate (when its table is at hand), gold and production
/// over time (log scale), waiting and red envelopes.
/// </summary>
internal static class PacingPlots
{
    /// <summary>The model's time to each level, as the balance notes list it; written next to the plots.</summary>
    public const string ModelFile = "model-levels.csv";

    public static void Save(IReadOnlyList<LevelReached> levels, IReadOnlyList<PacingSample> samples, string caption, string folder, IReadOnlyList<(int Level, double Seconds)>? model)
    {
        // The x values of both sample plots: each y array there is also built from samples in the
        // same order, so the lengths match.
        var hours = samples.Select(s => s.PlaySeconds / 3600).ToArray();

        var level = new Plot();
        var measured = level.Add.Scatter(levels.Select(l => l.PlaySeconds / 3600).ToArray(), levels.Select(l => (double)l.Level).ToArray());
        measured.LegendText = "bot (play time)";
        // Same levels by calendar time, which also holds the time away between sessions, so this
        // curve lies at or to the right of the first.
        var calendar = level.Add.Scatter(levels.Select(l => l.CalendarSeconds / 3600).ToArray(), levels.Select(l => (double)l.Level).ToArray());
        calendar.LegendText = "bot (calendar time)";
        calendar.MarkerSize = 0;
        calendar.LinePattern = LinePattern.Dashed;
        // The last level is read below, so an empty level list must not get in here.
        if (model is { Count: > 0 } && levels.Count > 0)
        {
            // Cuts the model off 5% past the last level reached, or a long table would squeeze the
            // run into a corner: with the last level at 7200 s, rows up to 7560 s are drawn.
            var until = Math.Max(levels[^1].PlaySeconds, 1) * 1.05;
            var shown = model.Where(m => m.Seconds <= until).ToList();
            var line = level.Add.Scatter(shown.Select(m => m.Seconds / 3600).ToArray(), shown.Select(m => (double)m.Level).ToArray());
            line.LegendText = "model estimate";
            line.MarkerSize = 0;
        }

        level.ShowLegend(Alignment.LowerRight);
        Label(level, "Highest level reached — " + caption, "game hours", "level");
        level.SavePng(Path.Combine(folder, "levels.png"), 900, 500);

        var economy = new Plot();
        // The values are plotted as their logarithms on a plain axis. Raising them to at least 1
        // keeps zero gold at 0 instead of minus infinity.
        var gold = economy.Add.Scatter(hours, samples.Select(s => Math.Log10(Math.Max(s.Gold, 1))).ToArray());
        gold.LegendText = "gold held";
        gold.MarkerSize = 0;
        var production = economy.Add.Scatter(hours, samples.Select(s => Math.Log10(Math.Max(s.Production, 1))).ToArray());
        production.LegendText = "production (gold/s)";
        production.MarkerSize = 0;
        economy.ShowLegend(Alignment.UpperLeft);
        Label(economy, "Gold and production — " + caption, "game hours played", "log10");
        economy.SavePng(Path.Combine(folder, "gold.png"), 900, 500);

        var other = new Plot();
        var idle = other.Add.Scatter(hours, samples.Select(s => s.IdleSeconds / 3600).ToArray());
        idle.LegendText = "hours waiting with nothing to do";
        idle.MarkerSize = 0;
        var red = other.Add.Scatter(hours, samples.Select(s => s.RedEnvelopesEarned / 1000.0).ToArray());
        red.LegendText = "red envelopes earned (thousands)";
        red.MarkerSize = 0;
        other.ShowLegend(Alignment.UpperLeft);
        Label(other, "Waiting and red envelopes — " + caption, "game hours played", "");
        other.SavePng(Path.Combine(folder, "waiting.png"), 900, 500);
    }

    /// <summary>The model's table from <paramref name="path"/>; empty when it is missing or unreadable.</summary>
    public static List<(int Level, double Seconds)> ReadModel(string path)
    {
        var model = new List<(int, double)>();
        if (!File.Exists(path))
        {
            return model;
        }

        // The first line is the header. A row with fewer than two cells, or whose first two are
        // not numbers, is passed over and the rest still count.
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var cells = line.Split(',');
            if (cells.Length >= 2 && int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)
                && double.TryParse(cells[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
            {
                model.Add((l, s));
            }
        }

        return model;
    }

    private static void Label(Plot plot, string title, string x, string y)
    {
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
    }
}
