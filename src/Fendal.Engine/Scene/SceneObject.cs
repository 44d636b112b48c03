namespace Fendal.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer, an active flag, components and children.
/// Children are found by slash-separated paths ("UI/UICamera").
/// </summary>
public class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];

    /// <summary>A scene object with a plain transform (board objects) or, with <paramref name="isUI"/>, a rect transform.</summary>
    public SceneObject(string name, bool isUI = false)
    {
        Name = name;
        Transform = isUI ? new RectTransform(this) : new Transform(this);
    }

    public Transform Transform { get; }

    /// <summary>The rect transform of a UI element, or null for a board object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (Parent is null || Parent.ActiveInHierarchy);

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a child is added, removed, shown or hidden, so that layouts know to run again.</summary>
    public int ChildrenVersion { get; private set; }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        if (Parent is not null)
        {
            Parent.ChildrenVersion++;
        }
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.SceneObject = this;
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Makes <paramref name="child"/> the last child of this object, detaching it from its old parent.</summary>
    public void AddChild(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var p = this; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, child))
            {
                throw new InvalidOperationException("An object cannot become a child of itself or of its descendants.");
            }
        }

        if (child.Parent is not null && child.Parent._children.Remove(child))
        {
            child.Parent.ChildrenVersion++;
        }

        child.Parent = this;
        _children.Add(child);
        ChildrenVersion++;
    }

    public void RemoveChild(SceneObject child)
    {
        if (_children.Remove(child))
        {
            child.Parent = null;
            ChildrenVersion++;
        }
    }

    /// <summary>The descendant at a path of child names separated by '/', or null.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (string.Equals(child.Name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public override string ToString() => Name;
}
