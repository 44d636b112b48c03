namespace Fendal.Framework;

/// <summary>
/// The one event id of an argument class: handed out in first-use order, distinct for every class,
/// and kept clear of the small ids that senders may pick for themselves.
/// </summary>
public static class EventId<T>
    where T : GameEventArgs
{
    public static readonly int Value = EventIdAllocator.Next();
}
