using System.Runtime.CompilerServices;
using Fendal.Framework;

namespace Fendal;

/// <summary>A UI event; handlers filter on <see cref="EventType"/>.</summary>
/// <remarks>
/// The gold counter's events come with every payment, several a frame on a big board, so their sender hands a
/// delivered instance out again (<see cref="Rent"/>): a handler reads one while it handles it, and a listener that
/// keeps events keeps a <see cref="Copy"/>.
/// </remarks>
public sealed class UIEventArgs : GameEventArgs<UIEventArgs>
{
    // A reused instance's number lives in a box of its own, written in place: handlers read it as a double.
    private readonly object? m_Number;
    private readonly Stack<UIEventArgs>? m_Free;

    public UIEventArgs(UIEventType eventType)
        : this(eventType, null)
    {
    }

    public UIEventArgs(UIEventType eventType, object? userData)
    {
        EventType = eventType;
        UserData = userData;
    }

    private UIEventArgs(Stack<UIEventArgs> free)
    {
        m_Free = free;
        m_Number = 0d;
        UserData = m_Number;
    }

    public UIEventType EventType { get; private set; }

    public object? UserData { get; }

    /// <summary>An event carrying a number, taken from <paramref name="free"/> (or made) and given back to it once delivered.</summary>
    public static UIEventArgs Rent(Stack<UIEventArgs> free, UIEventType eventType, double number)
    {
        ArgumentNullException.ThrowIfNull(free);
        var e = free.Count > 0 ? free.Pop() : new UIEventArgs(free);
        e.EventType = eventType;
        Unsafe.Unbox<double>(e.m_Number!) = number;
        return e;
    }

    /// <summary>An instance of its own with the same values, for a listener that keeps events past their delivery.</summary>
    public UIEventArgs Copy() => m_Free is null ? this : new UIEventArgs(EventType, (double)m_Number!);

    public override string ToString() => $"UIEventArgs({EventType})";

    protected override void OnDelivered() => m_Free?.Push(this);
}
