using Fendal.Framework;

namespace Fendal;

/// <summary>A UI event; handlers filter on <see cref="EventType"/>.</summary>
public sealed class UIEventArgs : GameEventArgs<UIEventArgs>
{
    public UIEventArgs(UIEventType eventType)
        : this(eventType, null)
    {
    }

    public UIEventArgs(UIEventType eventType, object? userData)
    {
        EventType = eventType;
        UserData = userData;
    }

    public UIEventType EventType { get; }

    public object? UserData { get; }

    public override string ToString() => $"UIEventArgs({EventType})";
}
