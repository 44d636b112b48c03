namespace Fendal.Engine;

/// <summary>The loaded scene: its root objects, found by path from the top ("UI/UI Form Instances").</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    public Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The font of every text in the scene that has none of its own.</summary>
    public Font? DefaultFont { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Changes whenever a root is added, so that indexes over the roots know to look again.</summary>
    internal int Version { get; private set; }

    public SceneObject AddRoot(SceneObject root)
    {
        _roots.Add(root);
        Version++;
        return root;
    }

    /// <summary>The object at a slash-separated path whose first part names a root, or null.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (string.Equals(root.Name, rootName, StringComparison.Ordinal))
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>The first component of the type anywhere in the scene.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first object with the tag, depth first.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindWithTag(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindWithTag(SceneObject node, string tag)
    {
        if (string.Equals(node.Tag, tag, StringComparison.Ordinal))
        {
            return node;
        }

        // Index loop: the draw asks for the main camera every frame, and a foreach over the list interface boxes.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindWithTag(children[i], tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
