using System.Diagnostics;
using System.Globalization;

namespace Fendal.Desktop;

/// <summary>
/// Runs the real game with no window for a stretch of game time at a fixed step, for bots, CI and benchmarks.
/// Frames are paced to the wall clock unless asked to run fast.
/// </summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>How long a fast run waits for one frame's outstanding work before it steps on regardless.</summary>
    private static readonly TimeSpan PendingWorkLimit = TimeSpan.FromSeconds(10);

    /// <summary>Runs the game; the exit code is 0 when the main procedure was reached.</summary>
    public static int Run(GameAppOptions appOptions, DesktopOptions options, TextWriter output)
    {
        using var app = GameApp.Create(appOptions);
        var frames = (long)Math.Ceiling(options.Seconds / FrameSeconds);
        var clock = Stopwatch.StartNew();
        for (long frame = 0; frame < frames; frame++)
        {
            if (options.Fast)
            {
                // Unpaced frames would outrun file reads and web answers; let them finish first, so a fast run
                // sees what a paced one sees and stays repeatable.
                WaitForPendingWork(app);
            }

            app.Frame(FrameSeconds);
            if (!options.Fast)
            {
                var due = TimeSpan.FromSeconds((frame + 1) * (double)FrameSeconds);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
        }

        app.SaveProgress(TimeSpan.FromSeconds(2));
        var procedure = app.CurrentProcedure?.GetType().Name ?? "none";
        if (app.InMainProcedure)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Reached the main procedure after {options.Seconds:0.##} s of game time."));
            return 0;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The main procedure was not reached within {options.Seconds:0.##} s of game time; the game is in {procedure}."));
        if (app.CurrentProcedure is ProcedurePreload preload)
        {
            foreach (var (key, done) in preload.LoadedFlag)
            {
                if (!done)
                {
                    output.WriteLine($"  still waiting for {key}");
                }
            }
        }

        return 1;
    }

    private static void WaitForPendingWork(GameApp app)
    {
        var services = app.Services;
        var waited = Stopwatch.StartNew();
        while (services.Resource.LoadingCount + services.Resource.WaitingCount + services.WebRequest.RunningCount > 0
            && services.Queue.PendingCount == 0
            && waited.Elapsed < PendingWorkLimit)
        {
            Thread.Sleep(1);
        }
    }
}
