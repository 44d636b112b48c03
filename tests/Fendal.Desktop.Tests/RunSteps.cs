namespace Fendal.Desktop.Tests;

/// <summary>
/// Named waits on a run a test made itself (against the real embedded server, with the desktop bridge), stepped as the
/// headless host steps: bounded by the run's time in frames, each frame first waiting for the work on its way (the
/// server's answers, file reads), so a busy machine makes them slower, never shorter.
/// </summary>
internal static class RunSteps
{
    public static void Until(GameRun run, string step, Func<bool> condition, double seconds = HeadlessHost.StepSeconds)
    {
        using var host = new HeadlessHost(run, ownsRun: false);
        host.Until(step, condition, seconds);
    }

    /// <summary>As <see cref="Until"/>, false instead of a failure.</summary>
    public static bool RunUntil(GameRun run, Func<bool> condition, double seconds = HeadlessHost.StepSeconds)
    {
        using var host = new HeadlessHost(run, ownsRun: false);
        return host.RunUntil(condition, seconds);
    }
}
