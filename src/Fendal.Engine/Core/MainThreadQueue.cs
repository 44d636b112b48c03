using System.Collections.Concurrent;

namespace Fendal.Engine;

/// <summary>
/// Work finished on other threads (file reads, decodes, HTTP) is posted here and run on the main
/// thread at the start of the next frame, so game state is only ever touched by one thread.
/// </summary>
public sealed class MainThreadQueue
{
    // A callback with its state: a poster that keeps its callback makes no closure; an action is its own state.
    private static readonly Action<object?> s_runAction = static action => ((Action)action!)();

    private readonly ConcurrentQueue<(Action<object?> Callback, object? State)> _queue = new();

    // A host that waits for outside work sleeps on this until a post wakes it, instead of polling.
    private readonly object _wake = new();
    private int _pending;
    private long _posted;
    private int _waiting;
    private int _work;

    /// <summary>Raised on the main thread when a posted action throws; the drain goes on.</summary>
    public event Action<Exception>? Fault;

    /// <summary>Number of actions posted and not yet run.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    /// <summary>Every post so far: a waiter that sees it unchanged knows nothing has come back meanwhile.</summary>
    public long PostedCount => Interlocked.Read(ref _posted);

    /// <summary>Work begun off the main thread (<see cref="BeginWork"/>) that has not ended yet: its outcome is still to be posted.</summary>
    public int WorkCount => Volatile.Read(ref _work);

    /// <summary>
    /// Says that work is going off the main thread whose outcome the game will take (posted here, or read by a frame);
    /// a host that waits for outstanding work waits for it too. Its <see cref="EndWork"/> comes after its last post.
    /// </summary>
    public void BeginWork() => Interlocked.Increment(ref _work);

    /// <summary>Ends work begun with <see cref="BeginWork"/>, after it has posted what it had.</summary>
    public void EndWork()
    {
        Interlocked.Decrement(ref _work);
        Wake();
    }

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(s_runAction, action);
    }

    /// <summary>Queues a callback with its state; safe from any thread.</summary>
    public void Post(Action<object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Interlocked.Increment(ref _pending);
        _queue.Enqueue((callback, state));
        Interlocked.Increment(ref _posted);
        Wake();
    }

    /// <summary>
    /// Blocks the main thread until something is posted or <paramref name="timeout"/> has passed, whichever comes
    /// first (<see cref="Timeout.InfiniteTimeSpan"/> waits for a post); true when something waits to be drained.
    /// Only the thread that drains waits here.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        if (PendingCount > 0)
        {
            return true;
        }

        lock (_wake)
        {
            Interlocked.Exchange(ref _waiting, 1);
            try
            {
                if (PendingCount == 0 && timeout != TimeSpan.Zero)
                {
                    Monitor.Wait(_wake, timeout);
                }
            }
            finally
            {
                Volatile.Write(ref _waiting, 0);
            }
        }

        return PendingCount > 0;
    }

    // Both sides fence (the poster's increments, the waiter's exchange): either the waiter sees the change or this sees the waiter.
    private void Wake()
    {
        if (Volatile.Read(ref _waiting) != 0)
        {
            lock (_wake)
            {
                Monitor.PulseAll(_wake);
            }
        }
    }

    /// <summary>Runs what was queued before this call; actions posted meanwhile wait for the next drain.</summary>
    public int Drain()
    {
        var count = Volatile.Read(ref _pending);
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _pending);
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Fault?.Invoke(ex);
            }
        }

        return ran;
    }
}
