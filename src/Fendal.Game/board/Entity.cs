using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The game's entity logic base: keeps the <see cref="EntityData"/> it was shown with, names and places the
/// object from it. Pooled instances are shown many times, so derived entities reset their state on show.
/// </summary>
public abstract class Entity : EntityLogic
{
    protected EntityData? m_EntityData;

    protected int m_sortingOrder;

    /// <summary>The skeletal clip player among the children, if any.</summary>
    public ClipPlayer? Skeleton { get; private set; }

    /// <summary>The state animator among the children, if any.</summary>
    public Animator? CachedAnimation { get; private set; }

    public EntityData? EntityData => m_EntityData;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        CachedAnimation = SceneObject.GetComponentInChildren<Animator>();
        Skeleton = SceneObject.GetComponentInChildren<ClipPlayer>();
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is not EntityData data)
        {
            m_EntityData = null;
            Log.Error("Entity data is invalid.");
            return;
        }

        m_EntityData = data;
        if (NamedById)
        {
            // Interpolated: no boxed id; pooled entities come back under a new id, so the name is made anew.
            Name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Entity {Id}]");
        }
        CachedTransform.LocalPosition = data.Position;
        CachedTransform.LocalRotation = ZDegrees(data.Rotation);
        OnDepthChanged(data.Order);
    }

    /// <summary>Whether each show names the object after its entity id; effects shown many times a second keep their name.</summary>
    protected virtual bool NamedById => true;

    /// <summary>Lifts every child canvas and sprite renderer by <paramref name="depth"/>; 0 leaves them as they are.</summary>
    protected virtual void OnDepthChanged(int depth)
    {
        if (depth == 0)
        {
            return;
        }

        LiftDepth(SceneObject, depth);
    }

    /// <summary>Sizes the object's collider to the opaque part of its pictures, so a press anywhere on it counts.</summary>
    protected void FitCollider()
    {
        if (SceneObject.GetComponent<BoxCollider2D>() is { } collider && PictureCollider.Measure(SceneObject) is { } picture)
        {
            collider.Size = picture.Size;
            collider.Offset = picture.Offset;
        }
    }

    /// <summary>
    /// On a map, moves the object the least so that its whole picture lies inside the map's dashed line; one placed at
    /// random takes the freest spot there instead.
    /// </summary>
    protected void KeepInsideMap(EntityLogic parent, bool randomPlace, float headroom = 0f)
    {
        if (parent is MapEntiy map && SceneObject.GetComponent<BoxCollider2D>() is { } collider && map.InsideLine is { Width: > 0f, Height: > 0f } line)
        {
            var feet = PictureCollider.FeetRect(line, collider.Size + new Vector2(0f, headroom), collider.Offset + new Vector2(0f, headroom / 2f));
            CachedTransform.LocalPosition = randomPlace
                ? FreeSpot.Find(map, this, collider, feet, headroom)
                : PictureCollider.Clamp(CachedTransform.LocalPosition, feet);
        }
    }

    /// <summary>Sets the layer of the object and all its children.</summary>
    protected void SetLayerRecursively(int layer) => SetLayer(SceneObject, layer);

    /// <summary>Every component of the type on the object or below it, inactive ones included.</summary>
    protected static List<T> FindAll<T>(SceneObject root)
        where T : class
    {
        var found = new List<T>();
        Visit(root, obj =>
        {
            foreach (var component in obj.Components)
            {
                if (component is T match)
                {
                    found.Add(match);
                }
            }
        });
        return found;
    }

    protected static void Visit(SceneObject obj, Action<SceneObject> action)
    {
        action(obj);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], action);
        }
    }

    // The walks below run on every show of a pooled effect: plain recursion and index loops, no closure, no boxed enumerator.
    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetLayer(children[i], layer);
        }
    }

    private void LiftDepth(SceneObject obj, int depth)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas canvas:
                    canvas.SortingOrder = depth + (m_sortingOrder != 0 ? m_sortingOrder : canvas.SortingOrder);
                    break;
                case SpriteRenderer renderer:
                    renderer.SortingOrder = depth + (m_sortingOrder != 0 ? m_sortingOrder : renderer.SortingOrder);
                    break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LiftDepth(children[i], depth);
        }
    }

    private static float ZDegrees(Quaternion q)
    {
        var radians = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
        return radians * 180f / MathF.PI;
    }
}
