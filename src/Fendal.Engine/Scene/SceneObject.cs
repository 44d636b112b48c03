namespace Fendal.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer, an active flag, components and children.
/// Children are found by slash-separated paths ("UI/UICamera").
/// </summary>
public class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private int _treeVersion;
    private int _kindsVersion = -1;
    private ComponentKinds _kinds;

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

    /// <summary>
    /// On a root: changes whenever colliders below it are added, removed, shown or hidden, so that the physics
    /// index knows to list them again.
    /// </summary>
    internal int ColliderVersion { get; private set; }

    /// <summary>The kinds of component on this object and below it, worked out again only after a change below.</summary>
    internal ComponentKinds KindsBelow
    {
        get
        {
            if (_kindsVersion == _treeVersion)
            {
                return _kinds;
            }

            var kinds = ComponentKinds.None;
            for (var i = 0; i < _components.Count; i++)
            {
                kinds |= KindOf(_components[i]);
            }

            for (var i = 0; i < _children.Count; i++)
            {
                kinds |= _children[i].KindsBelow;
            }

            _kinds = kinds;
            _kindsVersion = _treeVersion;
            return kinds;
        }
    }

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

        CollidersChanged(this);
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.SceneObject = this;
        _components.Add(component);
        TreeChanged();
        if (component is BoxCollider2D)
        {
            Root.ColliderVersion++;
        }

        return component;
    }

    private SceneObject Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null)
            {
                node = node.Parent;
            }

            return node;
        }
    }

    private static ComponentKinds KindOf(Component component) => component switch
    {
        Camera => ComponentKinds.Camera,
        CanvasScaler => ComponentKinds.CanvasScaler,
        Canvas => ComponentKinds.Canvas,
        ParticleEmitter => ComponentKinds.ParticleEmitter,
        IUIStepped => ComponentKinds.UIStepped,
        _ => ComponentKinds.None,
    };

    // This object and every one above it have a new subtree, so their kinds are worked out again when asked.
    private void TreeChanged()
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            node._treeVersion++;
        }
    }

    /// <summary>Tells the indexes holding colliders of this subtree that their boxes moved.</summary>
    internal void OnMoved()
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D { Index: { } index } collider)
            {
                index.MarkMoved(collider);
            }
        }

        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].OnMoved();
        }
    }

    // Only subtrees that hold colliders make the index list them again: labels and effects come and go each frame.
    private static void CollidersChanged(SceneObject subtree)
    {
        if (HoldsCollider(subtree))
        {
            subtree.Root.ColliderVersion++;
        }
    }

    private static bool HoldsCollider(SceneObject node)
    {
        var components = node._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D)
            {
                return true;
            }
        }

        var children = node._children;
        for (var i = 0; i < children.Count; i++)
        {
            if (HoldsCollider(children[i]))
            {
                return true;
            }
        }

        return false;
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
            child.Parent.TreeChanged();
            CollidersChanged(child);
        }

        child.Parent = this;
        _children.Add(child);
        ChildrenVersion++;
        TreeChanged();
        CollidersChanged(child);
    }

    public void RemoveChild(SceneObject child)
    {
        if (_children.Remove(child))
        {
            // The old root is told while the child still hangs below it.
            CollidersChanged(child);
            child.Parent = null;
            ChildrenVersion++;
            TreeChanged();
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
