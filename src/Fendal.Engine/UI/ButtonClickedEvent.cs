namespace Fendal.Engine;

/// <summary>The actions a button runs when clicked, in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> m_Listeners = [];

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    /// <summary>Runs every listener; one added or removed while running takes effect from the next click.</summary>
    public void Invoke()
    {
        if (m_Listeners.Count == 1)
        {
            m_Listeners[0]();
            return;
        }

        foreach (var listener in m_Listeners.ToArray())
        {
            listener();
        }
    }
}
