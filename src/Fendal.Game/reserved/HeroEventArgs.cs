/*
 * Carries a hero event's kind and an optional payload, both fixed at construction; the shorter
 * constructor passes a null payload.
 */
using Fendal.Framework;

namespace Fendal;

/// <summary>A hero event.</summary>
public sealed class HeroEventArgs : GameEventArgs<HeroEventArgs>
{
    public HeroEventArgs(HeroEventType eventType)
        : this(eventType, null)
    {
    }

    public HeroEventArgs(HeroEventType eventType, object? userData)
    {
        EventType = eventType;
        UserData = userData;
    }

    public HeroEventType EventType { get; }

    public object? UserData { get; }

    public override string ToString() => $"HeroEventArgs({EventType})";
}
