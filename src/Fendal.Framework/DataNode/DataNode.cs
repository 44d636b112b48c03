/*
 * A tree node that owns its children by name and creates them itself, so a child's parent is set
 * once. The dictionary appears with the first added child; until then lookups find nothing and the
 * count is 0.
 */
namespace Fendal.Framework;

/// <summary>A node of the runtime data tree: a name, an optional value and named children.</summary>
public sealed class DataNode
{
    private Dictionary<string, DataNode>? _children;

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public DataNode? Parent { get; }

    public object? Value { get; set; }

    public int ChildCount => _children?.Count ?? 0;

    /// <summary>The node's path from the root, parts joined by '.'.</summary>
    public string FullName => Parent is null || Parent.Parent is null ? Name : $"{Parent.FullName}.{Name}";

    public DataNode? GetChild(string name) =>
        _children is not null && _children.TryGetValue(name, out var child) ? child : null;

    /// <summary>
    /// Looks up a slice of a path without allocating a string. It works because the dictionary's
    /// ordinal comparer also accepts character spans; a comparer lacking that support would make
    /// this call throw.
    /// </summary>
    public DataNode? GetChild(ReadOnlySpan<char> name) =>
        _children is not null && _children.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var child) ? child : null;

    public DataNode GetOrAddChild(string name)
    {
        _children ??= new(StringComparer.Ordinal);
        if (!_children.TryGetValue(name, out var child))
        {
            child = new DataNode(name, this);
            _children.Add(name, child);
        }

        return child;
    }

    /// <summary>
    /// Drops the whole subtree from this node, but a removed node still held elsewhere keeps its
    /// parent, value and children.
    /// </summary>
    public bool RemoveChild(string name) => _children?.Remove(name) ?? false;

    public void Clear()
    {
        Value = null;
        _children?.Clear();
    }

    public override string ToString() => FullName;
}
