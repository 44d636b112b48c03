using System.Diagnostics;

namespace Fendal.Desktop;

/// <summary>Time since the process started, for the launch's milestones in the log.</summary>
internal static class LaunchClock
{
    public static double SecondsSinceLaunch()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
}
