namespace Fendal;

/// <summary>A bridge that only records the calls made into it; used until the host brings a real one, and by tests.</summary>
public sealed class RecordingPlatformBridge : IPlatformBridge
{
    private readonly List<PlatformCall> m_Calls = [];

    public IReadOnlyList<PlatformCall> Calls => m_Calls;

    /// <summary>Answers of value-returning methods, by method name.</summary>
    public Dictionary<string, object?> Returns { get; } = new(StringComparer.Ordinal);

    public bool Call(string method, params object[] args)
    {
        m_Calls.Add(new PlatformCall(method, args));
        return true;
    }

    public object? CallStatic(string method, params object[] args)
    {
        m_Calls.Add(new PlatformCall(method, args));
        return Returns.TryGetValue(method, out var value) ? value : null;
    }

    public void Clear() => m_Calls.Clear();
}
