namespace Fendal.Framework;

/// <summary>
/// The event bus. <see cref="Fire"/> queues an event for the next <see cref="Update"/>, where queued events are
/// delivered in firing order; an event fired while an update delivers waits for the following update.
/// <see cref="FireNow"/> delivers before it returns. Handlers are called in subscription order; a handler added
/// during a delivery first sees the next event, one removed during a delivery is not called again.
/// A handler that throws is logged and the delivery goes on.
/// </summary>
public sealed class EventComponent
{
    private readonly Dictionary<int, List<Subscription>> _handlers = [];
    private List<QueuedEvent> _queue = [];
    private List<QueuedEvent> _delivering = [];
    private bool _isShutdown;

    /// <summary>Events fired and not yet delivered.</summary>
    public int QueuedCount => _queue.Count;

    /// <summary>Handlers subscribed to an id.</summary>
    public int Count(int id) => _handlers.TryGetValue(id, out var list) ? list.Count : 0;

    /// <summary>Whether the handler is subscribed to the id.</summary>
    public bool Check(int id, EventHandler<GameEventArgs> handler)
    {
        if (!_handlers.TryGetValue(id, out var list))
        {
            return false;
        }

        foreach (var s in list)
        {
            if (s.Handler == handler)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Subscribes a handler; subscribing the same handler twice to one id is refused with a warning.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (Check(id, handler))
        {
            Log.Warning("Event '{0}' already has handler '{1}'.", id, handler.Method.Name);
            return;
        }

        if (!_handlers.TryGetValue(id, out var list))
        {
            list = [];
            _handlers.Add(id, list);
        }

        list.Add(new Subscription(handler));
    }

    /// <summary>Unsubscribes a handler; one that is not subscribed is reported with a warning.</summary>
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_isShutdown)
        {
            // The run is over and every handler already dropped; services tearing down after it have nothing to remove.
            return;
        }

        if (_handlers.TryGetValue(id, out var list))
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Handler == handler)
                {
                    list[i].Removed = true;
                    list.RemoveAt(i);
                    return;
                }
            }
        }

        Log.Warning("Event '{0}' has no handler '{1}' to remove.", id, handler.Method.Name);
    }

    /// <summary>Queues an event for delivery at the next update.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _queue.Add(new QueuedEvent(sender, e));
    }

    /// <summary>Delivers an event at once, to the handlers subscribed now.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Dispatch(sender, e);
        e.OnDelivered();
    }

    /// <summary>Delivers the events queued before this call.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (_queue.Count == 0)
        {
            return;
        }

        (_delivering, _queue) = (_queue, _delivering);
        try
        {
            foreach (var queued in _delivering)
            {
                Dispatch(queued.Sender, queued.Args);
                queued.Args.OnDelivered();
            }
        }
        finally
        {
            _delivering.Clear();
        }
    }

    /// <summary>Drops every queued event and handler.</summary>
    public void Shutdown()
    {
        _isShutdown = true;
        _queue.Clear();
        foreach (var list in _handlers.Values)
        {
            foreach (var s in list)
            {
                s.Removed = true;
            }
        }

        _handlers.Clear();
    }

    private void Dispatch(object? sender, GameEventArgs e)
    {
        if (!_handlers.TryGetValue(e.Id, out var list) || list.Count == 0)
        {
            return;
        }

        if (list.Count == 1)
        {
            Invoke(list[0], sender, e);
            return;
        }

        // A snapshot, so handlers may subscribe and unsubscribe while they run; rented, since events fire all game long.
        var count = list.Count;
        var snapshot = System.Buffers.ArrayPool<Subscription>.Shared.Rent(count);
        try
        {
            list.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                Invoke(snapshot[i], sender, e);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Subscription>.Shared.Return(snapshot);
        }
    }

    private static void Invoke(Subscription subscription, object? sender, GameEventArgs e)
    {
        if (subscription.Removed)
        {
            return;
        }

        try
        {
            subscription.Handler(sender, e);
        }
        catch (Exception ex)
        {
            Log.Fault(ex, $"Event handler '{subscription.Handler.Method.Name}' failed on event '{e.GetType().Name}': {ex.Message}");
        }
    }

    private sealed class Subscription(EventHandler<GameEventArgs> handler)
    {
        public EventHandler<GameEventArgs> Handler { get; } = handler;

        public bool Removed { get; set; }
    }

    private readonly record struct QueuedEvent(object? Sender, GameEventArgs Args);
}
