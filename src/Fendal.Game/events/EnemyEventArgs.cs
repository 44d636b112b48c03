using Fendal.Framework;

namespace Fendal;

/// <summary>An animal event; the sender is the animal or the board, handlers filter on the type and the user data.</summary>
public sealed class EnemyEventArgs : GameEventArgs<EnemyEventArgs>
{
    public EnemyEventArgs(EnemyEventType eventType)
        : this(eventType, null)
    {
    }

    public EnemyEventArgs(EnemyEventType eventType, object? userData)
    {
        EventType = eventType;
        UserData = userData;
    }

    public EnemyEventType EventType { get; }

    public object? UserData { get; }

    public override string ToString() => $"EnemyEventArgs({EventType})";
}
