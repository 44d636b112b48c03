using System.Diagnostics;
using System.Globalization;

namespace Fendal.Desktop;

/// <summary>
/// Runs the real game with no window for a stretch of game time at a fixed step, for bots, CI and benchmarks.
/// Frames are paced to the wall clock unless asked to run fast.
/// </summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = HeadlessHost.FrameSeconds;

    /// <summary>Game seconds between two progress lines.</summary>
    public const double ProgressInterval = 0.25;

    private static readonly long s_progressFrames = (long)Math.Round(ProgressInterval / FrameSeconds);

    /// <summary>Runs the game; the exit code is 0 when the main procedure was reached.</summary>
    public static int Run(GameRunOptions appOptions, DesktopOptions options, TextWriter output, CancellationToken exitRequested = default)
    {
        // Unpaced frames would outrun file reads and web answers; a fast run lets them finish first, so it sees
        // what a paced one sees and stays repeatable.
        using var host = HeadlessHost.Start(appOptions);
        host.WaitForWork = options.Fast;
        var app = host.Run;
        var frames = (long)Math.Ceiling(options.Seconds / FrameSeconds);
        var clock = Stopwatch.StartNew();
        var mainReached = false;
        for (long frame = 0; frame < frames; frame++)
        {
            if (exitRequested.IsCancellationRequested)
            {
                // Ended by a signal: save and upload as at the end of the stretch, and report it as a clean end.
                app.SaveProgress(TimeSpan.FromSeconds(1.5));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ended by a signal after {frame * (double)FrameSeconds:0.##} s of game time."));
                return 0;
            }

            host.Frame();
            if (!mainReached && app.InMainProcedure)
            {
                mainReached = true;
                Framework.Log.Info("The main procedure was reached {0:0.000} s after launch.", LaunchClock.SecondsSinceLaunch());
            }
            if (options.ReportProgress && (frame + 1) % s_progressFrames == 0)
            {
                ReportProgress(output, (frame + 1) * (double)FrameSeconds);
            }

            if (!options.Fast)
            {
                var due = TimeSpan.FromSeconds((frame + 1) * (double)FrameSeconds);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    exitRequested.WaitHandle.WaitOne(wait);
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
        output.WriteLine(host.Describe());
        return 1;
    }

    // Flushed at once: a test that kills the program compares what it saved with the last lines it printed.
    private static void ReportProgress(TextWriter output, double gameSeconds)
    {
        if (!PlayerService.HasInstance || !PlayerService.Instance.IsLoaded)
        {
            return;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"progress t={gameSeconds:0.###} gold={PlayerService.Instance.UserData.Gold:R}"));
        output.Flush();
    }
}
