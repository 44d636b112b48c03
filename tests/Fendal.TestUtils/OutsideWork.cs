using System.Diagnostics;
using Fendal.Engine;

namespace Fendal.TestUtils;

/// <summary>
/// Waits for work that no frame and no fake clock can hurry: a file read on the thread pool, a real server, a worker
/// thread. The bound is a last guard against a hang, far beyond what the work takes on a busy machine, never a speed check.
/// </summary>
public static class OutsideWork
{
    public static readonly TimeSpan LastGuard = TimeSpan.FromMinutes(2);

    // A condition may turn true without a post (a count another thread lowers): it is looked at again this often.
    private static readonly TimeSpan s_Recheck = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Plays the main thread of <paramref name="queue"/> (when given): drains it whenever something is posted, until
    /// <paramref name="condition"/> holds; false after <see cref="LastGuard"/>.
    /// </summary>
    public static bool Until(Func<bool> condition, MainThreadQueue? queue = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Taken before the drain, so that what comes back during it ends the next wait at once.
            var seen = queue?.ReturnedCount ?? 0;
            queue?.Drain();
            if (condition())
            {
                return true;
            }

            if (clock.Elapsed > LastGuard)
            {
                return false;
            }

            if (queue is null)
            {
                Thread.Sleep(s_Recheck);
            }
            else
            {
                queue.WaitForReturn(seen, s_Recheck);
            }
        }
    }
}
