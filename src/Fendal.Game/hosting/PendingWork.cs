using System.Diagnostics;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// A run's work on its way off the main thread (asset reads and decodes, web requests, the work the game marks on the
/// main-thread queue) and the wait of an unpaced host for some of it to come back, so that a frame steps only once
/// there is an outcome to take in or nothing is on its way. What the main thread hands to itself does not count.
/// </summary>
internal sealed class PendingWork(FrameworkServices services)
{
    // While work is in flight the wait sleeps on the queue; it looks again this often for work that stopped counting
    // without posting anything (a request a scripted server decided to hold).
    private static readonly TimeSpan s_recheck = TimeSpan.FromMilliseconds(5);

    // The queue's count of returns when a wait ran out; frames do not wait again until something comes back.
    private long m_StalledAt = -1;

    /// <summary>Web requests in flight that will not end by themselves; never waited for.</summary>
    public Func<int>? Held { get; set; }

    /// <summary>Waits that ran out their limit.</summary>
    public int Stalls { get; private set; }

    /// <summary>Work in flight that can be waited for.</summary>
    public int Outstanding =>
        services.Resource.LoadingCount + services.Resource.WaitingCount + services.WebRequest.RunningCount + services.Queue.WorkCount
        - (Held?.Invoke() ?? 0);

    /// <summary>
    /// Before a frame: returns at once when an outcome waits to be taken in or nothing is on its way, else sleeps
    /// until something comes back, or for at most <paramref name="limit"/> (a stall, after which frames step on
    /// until something comes back).
    /// </summary>
    public void WaitBeforeFrame(TimeSpan limit)
    {
        var queue = services.Queue;
        if (queue.ReturnedPendingCount > 0 || queue.ReturnedCount == m_StalledAt || Outstanding <= 0)
        {
            return;
        }

        var waited = Stopwatch.StartNew();
        var seen = queue.ReturnedCount;
        while (queue.ReturnedPendingCount == 0 && Outstanding > 0)
        {
            if (waited.Elapsed >= limit)
            {
                m_StalledAt = queue.ReturnedCount;
                Stalls++;
                return;
            }

            // Ended work wakes the wait without posting: look again with what it changed.
            queue.WaitForReturn(seen, s_recheck);
            seen = queue.ReturnedCount;
        }
    }
}
