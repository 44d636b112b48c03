/*
 * Carries one board event to its subscribers, with a payload whose meaning depends on the event
 * type: for TouchProp, PropEntiy compares it with its own scene object.
 */
using Fendal.Framework;

namespace Fendal;

/// <summary>A board event; handlers filter on <see cref="EventType"/>.</summary>
public sealed class BattleEventArgs : GameEventArgs<BattleEventArgs>
{
    public BattleEventArgs(BattleEventType eventType)
        : this(eventType, null)
    {
    }

    public BattleEventArgs(BattleEventType eventType, object? userData)
    {
        EventType = eventType;
        UserData = userData;
    }

    public BattleEventType EventType { get; }

    public object? UserData { get; }

    public override string ToString() => $"BattleEventArgs({EventType})";
}
