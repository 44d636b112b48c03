using ScottPlot;

namespace Fendal.Bot;

/// <summary>The run's plots: level over time, gold and production over time (log scale), waiting and red envelopes.</summary>
internal static class PacingPlots
{
    public static void Save(BotRun run, BotOptions options, string folder)
    {
        var caption = $"bot, seed {options.Seed}, {run.PlaySeconds / 3600:0.#} h played";
        var hours = run.Samples.Select(s => s.PlaySeconds / 3600).ToArray();

        var level = new Plot();
        level.Add.Scatter(run.Levels.Select(l => l.PlaySeconds / 3600).ToArray(), run.Levels.Select(l => (double)l.Level).ToArray());
        Label(level, "Highest level reached — " + caption, "game hours played", "level");
        level.SavePng(Path.Combine(folder, "levels.png"), 900, 500);

        var economy = new Plot();
        var gold = economy.Add.Scatter(hours, run.Samples.Select(s => Math.Log10(Math.Max(s.Gold, 1))).ToArray());
        gold.LegendText = "gold held";
        gold.MarkerSize = 0;
        var production = economy.Add.Scatter(hours, run.Samples.Select(s => Math.Log10(Math.Max(s.Production, 1))).ToArray());
        production.LegendText = "production (gold/s)";
        production.MarkerSize = 0;
        economy.ShowLegend(Alignment.UpperLeft);
        Label(economy, "Gold and production — " + caption, "game hours played", "log10");
        economy.SavePng(Path.Combine(folder, "gold.png"), 900, 500);

        var other = new Plot();
        var idle = other.Add.Scatter(hours, run.Samples.Select(s => s.IdleSeconds / 60).ToArray());
        idle.LegendText = "minutes waiting with nothing to do";
        idle.MarkerSize = 0;
        var red = other.Add.Scatter(hours, run.Samples.Select(s => s.RedEnvelopes / 100.0).ToArray());
        red.LegendText = "red envelopes held (hundreds)";
        red.MarkerSize = 0;
        other.ShowLegend(Alignment.UpperLeft);
        Label(other, "Waiting and red envelopes — " + caption, "game hours played", "");
        other.SavePng(Path.Combine(folder, "waiting.png"), 900, 500);
    }

    private static void Label(Plot plot, string title, string x, string y)
    {
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
    }
}
