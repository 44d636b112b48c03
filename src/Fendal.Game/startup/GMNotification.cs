using Fendal.Framework;

namespace Fendal;

/// <summary>The event bus as used for sender-chosen notifications (<see cref="GMEventArgs"/>).</summary>
public static class GMNotification
{
    /// <summary>Subscribes the handler unless it already is.</summary>
    public static void AddNotification(int eventId, EventHandler<GameEventArgs> handler)
    {
        var bus = GameEntry.Event;
        if (bus is not null && !bus.Check(eventId, handler))
        {
            bus.Subscribe(eventId, handler);
        }
    }

    public static void SubscribeNotification(int eventId, EventHandler<GameEventArgs> handler) => AddNotification(eventId, handler);

    /// <summary>Unsubscribes the handler when it is subscribed.</summary>
    public static void RemoveNotification(int eventId, EventHandler<GameEventArgs> handler)
    {
        var bus = GameEntry.Event;
        if (bus is not null && bus.Check(eventId, handler))
        {
            bus.Unsubscribe(eventId, handler);
        }
    }

    public static void UnsubscribeNotification(int eventId, EventHandler<GameEventArgs> handler) => RemoveNotification(eventId, handler);

    /// <summary>Fires a notification, delivered at the next update.</summary>
    public static void Push(object? sender, int eventId, string key, object? userData) =>
        GameEntry.Event.Fire(sender, new GMEventArgs(eventId, key, userData));
}
