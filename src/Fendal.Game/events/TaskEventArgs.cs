using Fendal.Framework;

namespace Fendal;

/// <summary>A task event: <see cref="EventType"/> is the task kind that it advances.</summary>
public sealed class TaskEventArgs : GameEventArgs<TaskEventArgs>
{
    public TaskEventArgs(int eventType)
        : this(eventType, null)
    {
    }

    public TaskEventArgs(int eventType, object? userData)
    {
        EventType = eventType;
        UserData = userData;
    }

    public int EventType { get; }

    public object? UserData { get; }

    public override string ToString() => $"TaskEventArgs({EventType})";
}
