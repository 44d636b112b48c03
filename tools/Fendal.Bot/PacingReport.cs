/*
 * Turns a run's measurements into files in one folder: CSV tables, plots and a text summary. Write
 * does all of it from a BotRun, while WriteCsv writes just the tables and can be called in the
 * middle of a run. Replot goes the other way, parsing the level and sample tables back into
 * records and drawing them again without a run. Column order therefore binds WriteCsv and Replot
 * together. Numbers are written and parsed in the invariant culture, so a decimal comma never
 * splits a cell.
 */
using System.Globalization;
using System.Text;

namespace Fendal.Bot;

/// <summary>Writes a run's measurements: levels.csv, samples.csv and their plots.</summary>
internal static class PacingReport
{
    public static void Write(BotRun run, BotOptions options, string folder)
    {
        // The tables go first, so they are already on disk if drawing the plots fails.
        WriteCsv(run, folder);
        var caption = Caption(run, options);
        // The model table is looked up in the parent of the run's folder, so runs in sibling
        // folders share one; when it is absent the list is empty and no model curve is drawn.
        PacingPlots.Save(run.Levels, run.Samples, caption, folder, PacingPlots.ReadModel(Path.Combine(folder, "..", PacingPlots.ModelFile)));
        File.WriteAllText(Path.Combine(folder, "summary.txt"), Summary(run));
    }

    /// <summary>Who played: the seed, how long, how the player comes and goes, what he watches and buys.</summary>
    public static string Caption(BotRun run, BotOptions options)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"seed {options.Seed}, {run.PlaySeconds / 3600:0.#} h played"));
        // Sessions per day win over minutes away, as in BotRun when it moves the clock between
        // sessions. With neither a daily count nor a session length the player stays for the whole
        // run.
        text.Append(options.SessionsPerDay > 0
            ? string.Create(CultureInfo.InvariantCulture, $", {options.SessionsPerDay}x{options.SessionMinutes:0} min a day")
            : options.SessionMinutes > 0 ? string.Create(CultureInfo.InvariantCulture, $", {options.SessionMinutes:0} min in, {options.AwayMinutes:0} out") : ", never leaving");
        // A video animal without a minimum interval adds nothing to the caption; only the limited,
        // the animal-free and the video-free cases are named.
        text.Append(options.Videos
            ? (options.VideoAnimal ? (options.VideoAnimalEveryMinutes > 0 ? string.Create(CultureInfo.InvariantCulture, $", a video animal at most every {options.VideoAnimalEveryMinutes:0} min") : "") : ", no video animal")
            : ", no videos");
        if (options.QuickBuyOnly)
        {
            text.Append(", quick buy only");
        }

        if (options.SpendRedEnvelopes)
        {
            text.Append(", spends red envelopes");
        }

        return text.ToString();
    }

    /// <summary>The two tables only (written every game hour too, so a stopped run keeps them).</summary>
    public static void WriteCsv(BotRun run, string folder)
    {
        // Each table is built in full and replaces the file of the call before, so repeated calls
        // add no duplicate rows.
        var levels = new StringBuilder("level,play_seconds,calendar_seconds\n");
        foreach (var l in run.Levels)
        {
            levels.Append(CultureInfo.InvariantCulture, $"{l.Level},{l.PlaySeconds:0.0},{l.CalendarSeconds:0.0}\n");
        }

        File.WriteAllText(Path.Combine(folder, "levels.csv"), levels.ToString());
        var samples = new StringBuilder("play_seconds,calendar_seconds,level,gold,production_per_second,idle_seconds,red_envelopes,videos,red_envelopes_earned,video_seconds\n");
        foreach (var s in run.Samples)
        {
            // Replot reads these cells by position: a new column belongs at the end, with a
            // fallback there for shorter rows. Gold and production keep six significant digits, so
            // 1234567 becomes 1.23457E+06.
            samples.Append(CultureInfo.InvariantCulture, $"{s.PlaySeconds:0},{s.CalendarSeconds:0},{s.Level},{s.Gold:G6},{s.Production:G6},{s.IdleSeconds:0},{s.RedEnvelopes},{s.Videos},{s.RedEnvelopesEarned},{s.VideoSeconds:0}\n");
        }

        File.WriteAllText(Path.Combine(folder, "samples.csv"), samples.ToString());
        var days = new StringBuilder("day,red_envelopes_earned,credits\n");
        foreach (var (day, earned, credits) in PerDay(run))
        {
            days.Append(CultureInfo.InvariantCulture, $"{day},{earned},{credits}\n");
        }

        File.WriteAllText(Path.Combine(folder, "red-envelopes-per-day.csv"), days.ToString());
    }

    /// <summary>
    /// Red envelopes the server credited on each game day (a day begins at 00:00 UTC+8; day 1 is the one the run
    /// starts on, at its 08:00), with the number of credits.
    /// </summary>
    public static IReadOnlyList<(int Day, long Earned, int Credits)> PerDay(BotRun run)
    {
        // Sorted by day number, so the rows come out in day order. A day without a credit gets no
        // entry and leaves a gap in the numbers.
        var days = new SortedDictionary<int, (long Earned, int Credits)>();
        foreach (var (calendar, amount) in run.Credits)
        {
            var day = GameDay(run.StartedAt, calendar);
            // A day not seen yet yields zero for both values, so its first credit needs no special
            // case.
            var (earned, credits) = days.GetValueOrDefault(day);
            days[day] = (earned + amount, credits + 1);
        }

        return [.. days.Select(d => (d.Key, d.Value.Earned, d.Value.Credits))];
    }

    /// <summary>
    /// Counts midnights passed at UTC+8, not spans of 24 hours. From a start at 08:00 there, 57599
    /// s later is still day 1, and 57600 s later is 00:00 of the next date, day 2.
    /// </summary>
    private static int GameDay(DateTimeOffset start, double calendarSeconds)
    {
        var utc8 = TimeSpan.FromHours(8);
        var first = start.ToOffset(utc8).Date;
        return (int)(start.AddSeconds(calendarSeconds).ToOffset(utc8).Date - first).TotalDays + 1;
    }

    /// <summary>Draws the plots again from a run's tables in <paramref name="folder"/>.</summary>
    public static void Replot(string folder, string caption)
    {
        // Unlike the model's table, a malformed row here throws instead of being skipped. Times
        // come back as rounded in the file, to a tenth of a second for levels and to whole seconds
        // for samples.
        var levels = File.ReadLines(Path.Combine(folder, "levels.csv")).Skip(1).Select(l => l.Split(','))
            .Select(c => new LevelReached(int.Parse(c[0], CultureInfo.InvariantCulture), Number(c[1]), Number(c[2]))).ToList();
        // The first eight cells are required. The ninth and tenth are read only when present, so
        // shorter tables can still be drawn.
        var samples = File.ReadLines(Path.Combine(folder, "samples.csv")).Skip(1).Select(l => l.Split(','))
            .Select(c => new PacingSample(Number(c[0]), Number(c[1]), int.Parse(c[2], CultureInfo.InvariantCulture), Number(c[3]), Number(c[4]), Number(c[5]),
                long.Parse(c[6], CultureInfo.InvariantCulture), int.Parse(c[7], CultureInfo.InvariantCulture))
            {
                // Runs before the bot could spend red envelopes held what they earned.
                RedEnvelopesEarned = c.Length > 8 ? long.Parse(c[8], CultureInfo.InvariantCulture) : long.Parse(c[6], CultureInfo.InvariantCulture),
                VideoSeconds = c.Length > 9 ? Number(c[9]) : 0,
            }).ToList();
        PacingPlots.Save(levels, samples, caption, folder, PacingPlots.ReadModel(Path.Combine(folder, "..", PacingPlots.ModelFile)));
    }

    /// <summary>
    /// The Float style accepts the exponent that G6 writes for large gold and production values.
    /// </summary>
    private static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Wall time and the count of answers not awaited are set only as PlayAsync ends, so call this
    /// after it.
    /// </summary>
    public static string Summary(BotRun run)
    {
        var text = new StringBuilder();
        // The tiny lower bound avoids dividing by zero when no wall time is recorded. 36000 game
        // seconds in 5 wall minutes give 2.00.
        var hoursPerMinute = run.PlaySeconds / 3600 / Math.Max(run.Wall.TotalMinutes, 1e-6);
        text.Append(CultureInfo.InvariantCulture, $"played {Clock(run.PlaySeconds)} (calendar {Clock(run.CalendarSeconds)}) in {run.Wall.TotalMinutes:0.0} wall minutes: {hoursPerMinute:0.00} game hours per wall minute\n");
        text.Append(CultureInfo.InvariantCulture, $"idle {Clock(run.IdleSeconds)}, watching videos {Clock(run.VideoSeconds)}, upgrades {run.Upgrades}, videos {run.Videos}\n");
        // Only days with at least one credit are in this list, so the game days printed below can
        // be fewer than the calendar days covered.
        var perDay = PerDay(run);
        text.Append(CultureInfo.InvariantCulture, $"red envelopes earned {run.RedEnvelopesEarned} from {run.Credits.Count} credits ({run.Claims} claims sent), {perDay.Count} game days: ");
        text.Append(string.Join(", ", perDay.Select(d => string.Create(CultureInfo.InvariantCulture, $"day {d.Day} {d.Earned}"))));
        text.Append(CultureInfo.InvariantCulture, $"\nrequests timed out {run.RequestsTimedOut}, answers not awaited {run.AnswersNotAwaited}\n");
        foreach (var l in run.Levels)
        {
            text.Append(CultureInfo.InvariantCulture, $"L{l.Level} {Clock(l.PlaySeconds)}  ");
        }

        // The player exists only once PlayAsync has started the server; before that the action
        // counts are left out. They are listed with the most frequent first.
        if (run.Player is { } player)
        {
            text.AppendLine().Append(string.Join(", ", player.Counts.OrderByDescending(c => c.Value).Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Key} {c.Value}"))));
        }

        return text.ToString();
    }

    /// <summary>A duration as the balance notes write it: 3 min 39 s, 2 h 55 min, 2 d 01 h.</summary>
    public static string Clock(double seconds)
    {
        // The two largest fitting units are shown and the rest is cut off, not rounded: 219 s
        // gives 3 min 39 s, 3599.9 s gives 59 min 59 s, and 176400 s gives 2 d 01 h.
        var t = TimeSpan.FromSeconds(seconds);
        return t.TotalDays >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalDays} d {t.Hours:00} h")
            : t.TotalHours >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours} h {t.Minutes:00} min")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes} min {t.Seconds:00} s");
    }
}
