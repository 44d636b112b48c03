using System.Runtime.CompilerServices;
using Fendal.Framework;

namespace Fendal;

/// <summary>A UI event; handlers filter on <see cref="EventType"/>.</summary>
/// <remarks>
/// The gold counter's events come with payments, many a frame on a big board, so their sender hands a delivered
/// instance out again (<see cref="Rent"/>) and may change the number of one not yet delivered
/// (<see cref="TryUpdate"/>): a handler reads one while it handles it, and a listener that keeps events keeps a
/// <see cref="Copy"/>.
/// </remarks>
public sealed class UIEventArgs : GameEventArgs<UIEventArgs>
{
    // A reused instance's number lives in a box of its own, written in place: handlers read it as a double.
    private readonly object? m_Number;
    private readonly Stack<UIEventArgs>? m_Free;
    private bool m_Queued;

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
        e.m_Queued = true;
        return e;
    }

    /// <summary>Gives a rented event that is not delivered yet a new number; false once it was delivered (or for one made by hand).</summary>
    public bool TryUpdate(double number)
    {
        if (!m_Queued)
        {
            return false;
        }

        Unsafe.Unbox<double>(m_Number!) = number;
        return true;
    }

    /// <summary>An instance of its own with the same values, for a listener that keeps events past their delivery.</summary>
    public UIEventArgs Copy() => m_Free is null ? this : new UIEventArgs(EventType, (double)m_Number!);

    public override string ToString() => $"UIEventArgs({EventType})";

    protected override void OnDelivered()
    {
        if (m_Free is not null && m_Queued)
        {
            m_Queued = false;
            m_Free.Push(this);
        }
    }
}
