using System.Diagnostics;
using System.Globalization;

namespace Fendal.Desktop;

/// <summary>
/// Runs the real game with no window for a stretch of game time at a fixed step, for bots, CI and benchmarks.
/// Frames are paced to the wall clock unless asked to run fast. Reporting progress, it also says when a save of the
/// record has reached the disk ("saved t=… gold=…").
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
        SavedRecord? saved = null;
        for (long frame = 0; frame < frames; frame++)
        {
            if (exitRequested.IsCancellationRequested)
            {
                // Ended by a signal: save and upload as at the end of the stretch, and report it as a clean end.
                app.SaveProgress(TimeSpan.FromSeconds(1.5));
                ReportLastSave(app, saved, output, frame * (double)FrameSeconds);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ended by a signal after {frame * (double)FrameSeconds:0.##} s of game time."));
                return 0;
            }

            host.Frame();
            if (!mainReached && app.InMainProcedure)
            {
                mainReached = true;
                Framework.Log.Info("The main procedure was reached {0:0.000} s after launch.", LaunchClock.SecondsSinceLaunch());
            }
            if (options.ReportProgress)
            {
                var gameSeconds = (frame + 1) * (double)FrameSeconds;
                if (saved is null && PlayerService.HasInstance && PlayerService.Instance.IsLoaded)
                {
                    saved = new SavedRecord(app.Services.Setting);
                }

                if (saved?.Written() is { } gold)
                {
                    ReportSaved(output, gameSeconds, gold);
                }

                if ((frame + 1) % s_progressFrames == 0)
                {
                    ReportProgress(output, gameSeconds);
                }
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
        ReportLastSave(app, saved, output, frames * (double)FrameSeconds);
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

    // At the end: what the settings worker still had on its way is written now, so the last save is said too.
    private static void ReportLastSave(GameRun app, SavedRecord? saved, TextWriter output, double gameSeconds)
    {
        if (saved is null)
        {
            return;
        }

        app.Services.Setting.FinishBackgroundSaves();
        if (saved.Written() is { } gold)
        {
            ReportSaved(output, gameSeconds, gold);
        }
    }

    // A save of the record has reached the disk: its gold is what the game has promised to keep through a kill.
    private static void ReportSaved(TextWriter output, double gameSeconds, double gold)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved t={gameSeconds:0.###} gold={gold:R}"));
        output.Flush();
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

    /// <summary>
    /// The record's saves from their start on the main thread to the disk: each save's gold is read from the record it
    /// wrote, and given out once the settings worker has renamed that document over the file.
    /// </summary>
    private sealed class SavedRecord(Framework.SettingComponent setting)
    {
        private readonly Queue<(long Sequence, double Gold)> _posted = new();
        private long _seen = setting.SaveSequence;

        /// <summary>After a frame: the gold of the newest save the disk has had since the last call, or null.</summary>
        public double? Written()
        {
            // The record is put in the store just before it is saved, so the store holds the last save's record.
            var sequence = setting.SaveSequence;
            if (sequence != _seen)
            {
                _seen = sequence;
                if (PlayerJson.TryDeserialize<GMUserData>(setting.GetString(PlayerService.UserDataKey), out var record, out _))
                {
                    _posted.Enqueue((sequence, record.Gold));
                }
            }

            double? written = null;
            var onDisk = setting.WrittenSequence;
            while (_posted.TryPeek(out var posted) && posted.Sequence <= onDisk)
            {
                written = _posted.Dequeue().Gold;
            }

            return written;
        }
    }
}
