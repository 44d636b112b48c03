namespace Fendal.Framework;

/// <summary>
/// Base of everything carried by the event bus. Subscription is by <see cref="Id"/>: each argument class
/// has one id for all its instances (<see cref="EventId{T}"/>), except classes that let the sender choose it.
/// </summary>
public abstract class GameEventArgs : EventArgs
{
    /// <summary>The id handlers subscribe to.</summary>
    public abstract int Id { get; }

    /// <summary>
    /// Called once the bus has handed the event to every handler. A sender that reuses its arguments takes them back
    /// here, so a handler reads what it needs while it handles the event.
    /// </summary>
    protected internal virtual void OnDelivered()
    {
    }
}
