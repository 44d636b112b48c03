namespace Fendal.Framework;

/// <summary>
/// Base of everything carried by the event bus. Subscription is by <see cref="Id"/>: each argument class
/// has one id for all its instances (<see cref="EventId{T}"/>), except classes that let the sender choose it.
/// </summary>
public abstract class GameEventArgs : EventArgs
{
    /// <summary>The id handlers subscribe to.</summary>
    public abstract int Id { get; }
}
