/*
 * Plays the game with a bot for a number of game hours and writes pacing measurements to a folder.
 * The arguments are folded into one options value, then one of three paths runs: replotting saved
 * tables, comparing two step sizes, or the full run. The first two return early, so signal
 * handling and the progress bar belong to the full run alone.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Fendal.Bot;
using Spectre.Console;

var options = new BotOptions();
string outFolder = Path.Combine("docs", "balance");
for (var i = 0; i < args.Length; i++)
{
    // A flag given without a value (the next argument is a flag too, or there is none) means yes.
    var name = args[i];
    if (!name.StartsWith("--", StringComparison.Ordinal) || name == "--plot")
    {
        continue;
    }

    // Only a double dash marks a flag, so "--seed -5" parses as -5. Numeric flags need a value,
    // since parsing "yes" throws.
    var value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "yes";
    // Each arm copies the options with a change, so a later flag overrides an earlier one;
    // --sessions also sets SessionMinutes, competing with --session. Unmatched names, including
    // --out, leave the options as they are.
    options = name switch
    {
        "--hours" => options with { Hours = double.Parse(value, CultureInfo.InvariantCulture) },
        "--seed" => options with { Seed = int.Parse(value, CultureInfo.InvariantCulture) },
        "--step" => options with { Step = float.Parse(value, CultureInfo.InvariantCulture) },
        "--session" => options with { SessionMinutes = double.Parse(value, CultureInfo.InvariantCulture) },
        "--away" => options with { AwayMinutes = double.Parse(value, CultureInfo.InvariantCulture) },
        "--videos" => options with { Videos = value is not ("no" or "false" or "0") },
        "--video-animal" => options with { VideoAnimal = value is not ("no" or "false" or "0") },
        "--upgrades" => options with { Upgrades = value is not ("no" or "false" or "0") },
        "--work" => options with { WorkFolder = Path.GetFullPath(value) },
        "--video-animal-every" => options with { VideoAnimalEveryMinutes = double.Parse(value, CultureInfo.InvariantCulture) },
        "--video-seconds" => options with { VideoSeconds = double.Parse(value, CultureInfo.InvariantCulture) },
        "--spend-red-envelopes" => options with { SpendRedEnvelopes = value is not ("no" or "false" or "0") },
        "--buy" => options with { QuickBuyOnly = value == "quick" },
        "--sessions" => BotOptions.TryParseSessions(value, out var perDay, out var minutes)
            ? options with { SessionsPerDay = perDay, SessionMinutes = minutes }
            : throw new ArgumentException($"--sessions wants a schedule such as 4x15m, not '{value}'."),
        _ => options,
    };
    if (name == "--out")
    {
        outFolder = value;
    }
}

if (args.Length >= 2 && args[0] == "--plot")
{
    // Plots again from the tables of a run: --plot DIR "caption".
    PacingReport.Replot(args[1], args.Length > 2 ? args[2] : "bot");
    return;
}

if (args.Contains("--compare-steps"))
{
    // The same first half hour at the game's own frame and at the bot's step, side by side.
    var runs = new List<(float Step, BotRun Run)>();
    foreach (var step in (float[])[1f / 60f, options.Step])
    {
        // Overrides --hours and the session length but keeps the other options, such as the seed,
        // so the two runs differ only in step.
        var half = new BotRun(options with { Hours = 0.5, Step = step, SessionMinutes = 0 });
        await half.PlayAsync().ConfigureAwait(false);
        runs.Add((step, half));
        AnsiConsole.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step {step:0.####} s: ") + PacingReport.Summary(half));
    }

    Directory.CreateDirectory(outFolder);
    StepComparison.Write(runs, Path.Combine(outFolder, "step-compare.csv"));
    return;
}

// Ctrl+C (or a plain kill) stops the run as a player leaves; the measurements so far are written.
using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    // Suppresses the default termination; without it the process would die before the report is
    // written.
    context.Cancel = true;
    stop.Cancel();
}

using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
// Must exist before play starts, because the callback given to the run writes its CSV there.
Directory.CreateDirectory(outFolder);
var run = new BotRun(options);
await AnsiConsole.Progress()
    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
    .StartAsync(async context =>
    {
        // The bar counts game seconds, the unit of the played value: 2 hours gives a maximum of
        // 7200.
        var task = context.AddTask("game hours played", maxValue: options.Hours * 3600);
        await run.PlayAsync(played =>
        {
            task.Value = played;
            // Levels can still be empty here, and indexing its last entry would then throw.
            task.Description = string.Create(CultureInfo.InvariantCulture, $"level {(run.Levels.Count == 0 ? 0 : run.Levels[^1].Level)}, {played / 3600:0.0} h played");
        }, stop.Token, () => PacingReport.WriteCsv(run, outFolder)).ConfigureAwait(false);
        task.Value = task.MaxValue;
    }).ConfigureAwait(false);

// After a stop signal this is reached only if PlayAsync returns on cancellation instead of
// throwing.
PacingReport.Write(run, options, outFolder);
AnsiConsole.WriteLine(PacingReport.Summary(run));
