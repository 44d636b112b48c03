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

    // Own: handed by the main thread to itself (an asset it already holds), not work coming back.
    private readonly ConcurrentQueue<(Action<object?> Callback, object? State, bool Own)> _queue = new();

    // A host that waits for outside work sleeps on this until work coming back wakes it, instead of polling.
    private readonly object _wake = new();
    private int _pending;
    private int _returnedPending;
    private long _returned;
    private int _waiting;
    private int _work;

    /// <summary>Raised on the main thread when a posted action throws; the drain goes on.</summary>
    public event Action<Exception>? Fault;

    /// <summary>Number of actions posted and not yet run.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    /// <summary>Posted outcomes of work (everything but <see cref="PostOwn"/>) not yet run: something has come back to take in.</summary>
    public int ReturnedPendingCount => Volatile.Read(ref _returnedPending);

    /// <summary>
    /// How often work has come back: posted outcomes (everything but <see cref="PostOwn"/>) and ended work
    /// (<see cref="EndWork"/>). A waiter that sees it unchanged knows nothing has come back meanwhile.
    /// </summary>
    public long ReturnedCount => Interlocked.Read(ref _returned);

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
        Interlocked.Increment(ref _returned);
        Wake();
    }

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(s_runAction, action);
    }

    /// <summary>Queues a callback with its state, the outcome of some work; safe from any thread.</summary>
    public void Post(Action<object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Interlocked.Increment(ref _pending);
        Interlocked.Increment(ref _returnedPending);
        _queue.Enqueue((callback, state, false));
        Interlocked.Increment(ref _returned);
        Wake();
    }

    /// <summary>
    /// Queues a callback the main thread hands to itself for the next drain (an asset it already holds, delivered
    /// the way a load would be): nothing has come back, so a host waiting for outstanding work does not stop for it.
    /// </summary>
    public void PostOwn(Action<object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Interlocked.Increment(ref _pending);
        _queue.Enqueue((callback, state, true));
    }

    /// <summary>
    /// Blocks the main thread until work has come back since <paramref name="seen"/> (a <see cref="ReturnedCount"/>) or
    /// <paramref name="timeout"/> has passed, whichever comes first (<see cref="Timeout.InfiniteTimeSpan"/> waits for
    /// it); true when something came back. Only the thread that drains waits here.
    /// </summary>
    public bool WaitForReturn(long seen, TimeSpan timeout)
    {
        if (ReturnedCount != seen)
        {
            return true;
        }

        lock (_wake)
        {
            Interlocked.Exchange(ref _waiting, 1);
            try
            {
                if (ReturnedCount == seen && timeout != TimeSpan.Zero)
                {
                    Monitor.Wait(_wake, timeout);
                }
            }
            finally
            {
                Volatile.Write(ref _waiting, 0);
            }
        }

        return ReturnedCount != seen;
    }

    /// <summary>Runs what was queued before this call; actions posted meanwhile wait for the next drain.</summary>
    public int Drain()
    {
        var count = Volatile.Read(ref _pending);
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _pending);
            if (!item.Own)
            {
                Interlocked.Decrement(ref _returnedPending);
            }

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

    // Both sides fence (the returner's increment, the waiter's exchange): either the waiter sees it or this sees the waiter.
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
}
