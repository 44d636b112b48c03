using System.Globalization;

namespace Fendal.Desktop.Tests;

/// <summary>
/// The failure of a wait that these tests pump by hand (a window): it names what was awaited and, as the headless
/// host's steps do, shows what the run had on screen and was still loading.
/// </summary>
internal static class StepFailure
{
    public static HeadlessStepException NotReached(string step, GameRun? run, long frames)
    {
        var detail = string.Create(CultureInfo.InvariantCulture, $"not reached within {frames} frames ({frames * (double)HeadlessHost.FrameSeconds:0.#} s of game time).");
        if (run is null)
        {
            return new HeadlessStepException(step, detail + Environment.NewLine + "  no run has started yet");
        }

        using var host = new HeadlessHost(run, ownsRun: false);
        return new HeadlessStepException(step, detail + Environment.NewLine + host.Describe());
    }
}
