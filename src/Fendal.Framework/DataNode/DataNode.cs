namespace Fendal.Framework;

/// <summary>A node of the runtime data tree: a name, an optional value and named children.</summary>
public sealed class DataNode
{
    private Dictionary<string, DataNode>? m_Children;

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public DataNode? Parent { get; }

    public object? Value { get; set; }

    public int ChildCount => m_Children?.Count ?? 0;

    /// <summary>The node's path from the root, parts joined by '.'.</summary>
    public string FullName => Parent is null || Parent.Parent is null ? Name : $"{Parent.FullName}.{Name}";

    public DataNode? GetChild(string name) =>
        m_Children is not null && m_Children.TryGetValue(name, out var child) ? child : null;

    public DataNode? GetChild(ReadOnlySpan<char> name) =>
        m_Children is not null && m_Children.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var child) ? child : null;

    public DataNode GetOrAddChild(string name)
    {
        m_Children ??= new(StringComparer.Ordinal);
        if (!m_Children.TryGetValue(name, out var child))
        {
            child = new DataNode(name, this);
            m_Children.Add(name, child);
        }

        return child;
    }

    public bool RemoveChild(string name) => m_Children?.Remove(name) ?? false;

    public void Clear()
    {
        Value = null;
        m_Children?.Clear();
    }

    public override string ToString() => FullName;
}
