namespace Fendal.Framework;

/// <summary>
/// The runtime data tree: typed values under paths whose parts are separated by '.', '/' or '\'
/// ("play.CanShowFullAD"). Values live for the run and are never saved.
/// </summary>
public sealed class DataNodeComponent
{
    private static readonly char[] s_separators = ['.', '/', '\\'];
    private static readonly System.Buffers.SearchValues<char> s_separatorValues = System.Buffers.SearchValues.Create(s_separators);

    public DataNode Root { get; } = new(string.Empty, null);

    /// <summary>The value at the path, or the default when the node is absent, empty or of another type.</summary>
    public T? GetData<T>(string path, T? defaultValue = default)
    {
        var node = GetNode(path);
        return node is not null && node.Value is T value ? value : defaultValue;
    }

    /// <summary>Sets the value at the path, creating the nodes on the way.</summary>
    public void SetData<T>(string path, T value) => GetOrAddNode(path).Value = value;

    public bool HasData(string path) => GetNode(path)?.Value is not null;

    public DataNode? GetNode(string path)
    {
        // Read every frame by screens and the board: walk the parts in place instead of splitting the path.
        ArgumentNullException.ThrowIfNull(path);
        var node = Root;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var cut = rest.IndexOfAny(s_separatorValues);
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? default : rest[(cut + 1)..];
            if (part.IsEmpty)
            {
                continue;
            }

            node = node.GetChild(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    public DataNode GetOrAddNode(string path)
    {
        var node = Root;
        foreach (var part in Split(path))
        {
            node = node.GetOrAddChild(part);
        }

        return node;
    }

    /// <summary>Removes the node at the path and everything under it.</summary>
    public bool RemoveNode(string path)
    {
        var parts = Split(path);
        if (parts.Length == 0)
        {
            return false;
        }

        var parent = Root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            parent = parent.GetChild(parts[i]);
            if (parent is null)
            {
                return false;
            }
        }

        return parent.RemoveChild(parts[^1]);
    }

    public void Clear() => Root.Clear();

    private static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Split(s_separators, StringSplitOptions.RemoveEmptyEntries);
    }
}
