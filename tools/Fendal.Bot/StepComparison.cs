/*
 * Builds one CSV table that sets runs side by side, with a column per run in the order given.
 * Write adds the level times first, then the totals and the action counts, and saves the text in
 * one go at the end. Row writes each line that needs just one number per run.
 */
using System.Globalization;
using System.Text;

namespace Fendal.Bot;

/// <summary>Level times and the bot's action counts of runs at different steps, one column per step.</summary>
internal static class StepComparison
{
    public static void Write(IReadOnlyList<(float Step, BotRun Run)> runs, string path)
    {
        var text = new StringBuilder("row");
        foreach (var (step, _) in runs)
        {
            text.Append(CultureInfo.InvariantCulture, $",step {step:0.####} s");
        }

        text.Append('\n');
        // The longest Levels list sets the last row, so lists of 12 and 10 entries give rows 2 to
        // 12. An empty list of runs would throw here.
        var top = runs.Max(r => r.Run.Levels.Count);
        for (var level = 2; level <= top; level++)
        {
            text.Append(CultureInfo.InvariantCulture, $"level {level} (s)");
            foreach (var (_, run) in runs)
            {
                // A run that has no entry for this level gets an empty cell; its comma is still
                // written, which keeps later columns aligned.
                var reached = run.Levels.FirstOrDefault(l => l.Level == level);
                text.Append(reached is null ? "," : string.Create(CultureInfo.InvariantCulture, $",{reached.PlaySeconds:0}"));
            }

            text.Append('\n');
        }

        Row(text, "idle (s)", runs, r => r.IdleSeconds);
        Row(text, "upgrades", runs, r => r.Upgrades);
        Row(text, "videos", runs, r => r.Videos);
        Row(text, "gold at the end", runs, r => r.Samples.Count == 0 ? 0 : r.Samples[^1].Gold);
        Row(text, "production at the end (gold/s)", runs, r => r.Samples.Count == 0 ? 0 : r.Samples[^1].Production);
        // Actions are gathered from all runs, so one seen in a single run still gets a row, with 0
        // for the others. Ordinal sorting keeps the row order independent of culture and
        // dictionary order.
        foreach (var action in runs.SelectMany(r => r.Run.Player?.Counts.Keys.AsEnumerable() ?? []).Distinct().Order(StringComparer.Ordinal))
        {
            Row(text, action, runs, r => r.Player?.Counts.GetValueOrDefault(action) ?? 0);
        }

        Row(text, "wall seconds", runs, r => r.Wall.TotalSeconds);
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// The name is written unquoted, so it must not contain a comma.
    /// </summary>
    private static void Row(StringBuilder text, string name, IReadOnlyList<(float Step, BotRun Run)> runs, Func<BotRun, double> value)
    {
        text.Append(name);
        foreach (var (_, run) in runs)
        {
            text.Append(CultureInfo.InvariantCulture, $",{value(run):G6}");
        }

        text.Append('\n');
    }
}
