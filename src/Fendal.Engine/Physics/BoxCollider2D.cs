using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// An axis-aligned box of its object, in the object's local units: size and offset are scaled by the object's
/// world scale (rotation is ignored, the board never turns colliders). A trigger reports enter and exit to the
/// <see cref="ITriggerHandler2D"/> components of both objects; queries see triggers and solid boxes alike.
/// </summary>
public sealed class BoxCollider2D : Component
{
    // Ids only need to differ between colliders; one counter for the process serves any number of runs.
    private static int s_nextId;

    public BoxCollider2D()
    {
        Id = Interlocked.Increment(ref s_nextId);
    }

    private Vector2 _size = Vector2.One;
    private Vector2 _offset;
    private bool _isTrigger;
    private int _triggerGroup;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Index?.MarkMoved(this);
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Index?.MarkMoved(this);
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Index?.MarkMoved(this);
        }
    }

    /// <summary>
    /// Trigger pairs form only between colliders of one group, and none for a negative group; all start in group 0.
    /// Queries ignore it. A group per kind of meeting keeps the step from pairing boxes that no handler cares about.
    /// </summary>
    public int TriggerGroup
    {
        get => _triggerGroup;
        set
        {
            _triggerGroup = value;
            Index?.MarkMoved(this);
        }
    }

    /// <summary>A process-wide number that orders the pairs of the trigger step.</summary>
    internal int Id { get; }

    /// <summary>The index of the scene that last listed this collider, told when its box changes.</summary>
    internal ColliderIndex? Index { get; set; }

    internal int IndexSlot { get; set; }

    /// <summary>Whether this collider and <paramref name="other"/> may form a trigger pair, wherever their boxes are.</summary>
    internal bool Meets(BoxCollider2D other) =>
        (_isTrigger || other._isTrigger) && _triggerGroup == other._triggerGroup && _triggerGroup >= 0 && Enabled && other.Enabled;

    private protected override void OnEnabledChanged() => Index?.MarkMoved(this);

    /// <summary>Whether queries and the trigger step see this collider now.</summary>
    public bool IsLive => Enabled && SceneObject is not null && SceneObject.ActiveInHierarchy;

    /// <summary>The box in world space: its centre and half its size.</summary>
    public void GetWorldBox(out Vector2 center, out Vector2 halfSize)
    {
        var transform = SceneObject.Transform;
        var world = transform.TransformPoint(new Vector3(Offset, 0f));
        var scale = transform.LossyScale;
        center = new Vector2(world.X, world.Y);
        halfSize = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)) * 0.5f;
    }

    /// <summary>The lower-left corner and the size of the box in world space.</summary>
    public Rect WorldBounds
    {
        get
        {
            GetWorldBox(out var center, out var half);
            return new Rect(center.X - half.X, center.Y - half.Y, half.X * 2f, half.Y * 2f);
        }
    }

    /// <summary>
    /// The order the press test compares: the sorting order of the sprite renderer on this object, else of the
    /// first one below it, else 0.
    /// </summary>
    public int SortingOrder => SceneObject.GetComponentInChildren<SpriteRenderer>()?.SortingOrder ?? 0;
}
