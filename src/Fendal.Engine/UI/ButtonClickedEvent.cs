namespace Fendal.Engine;

/// <summary>The actions a button runs when clicked, in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener; one added or removed while running takes effect from the next click.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 1)
        {
            _listeners[0]();
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }
}
