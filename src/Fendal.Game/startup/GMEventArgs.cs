using Fendal.Framework;

namespace Fendal;

/// <summary>A notification whose event id the sender chooses per instance; its type is a string key.</summary>
public sealed class GMEventArgs : GameEventArgs
{
    /// <summary>Kept for callers that map their own ids; always empty, so it holds nothing of any run.</summary>
    public static readonly IReadOnlyDictionary<int, int> m_myEventId = new Dictionary<int, int>();

    private readonly int m_EventId;

    public GMEventArgs(int eventId, string eventType, object? userData)
    {
        m_EventId = eventId;
        EventType = eventType;
        UserData = userData;
    }

    public override int Id => m_EventId;

    public string EventType { get; }

    public object? UserData { get; }

    public static int GetEventId(int myEventId) => myEventId;
}
