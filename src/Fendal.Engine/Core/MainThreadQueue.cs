using System.Collections.Concurrent;

namespace Fendal.Engine;

/// <summary>
/// Work finished on other threads (file reads, decodes, HTTP) is posted here and run on the main
/// thread at the start of the next frame, so game state is only ever touched by one thread.
/// </summary>
public sealed class MainThreadQueue
{
    // An action, or a callback with its state: posting the latter with a cached callback makes no closure.
    private readonly ConcurrentQueue<(Action? Action, Action<object?>? Callback, object? State)> _queue = new();
    private int _pending;

    /// <summary>Raised on the main thread when a posted action throws; the drain goes on.</summary>
    public event Action<Exception>? Fault;

    /// <summary>Number of actions posted and not yet run.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Increment(ref _pending);
        _queue.Enqueue((action, null, null));
    }

    /// <summary>Queues a callback with its state; safe from any thread.</summary>
    public void Post(Action<object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Interlocked.Increment(ref _pending);
        _queue.Enqueue((null, callback, state));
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
                if (item.Action is { } action)
                {
                    action();
                }
                else
                {
                    item.Callback!(item.State);
                }
            }
            catch (Exception ex)
            {
                Fault?.Invoke(ex);
            }
        }

        return ran;
    }
}
