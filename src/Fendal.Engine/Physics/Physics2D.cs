using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fendal.Engine;

/// <summary>
/// 2D queries over the live box colliders of a scene, and the once-a-frame trigger step. Boxes touching along an
/// edge count as touching for the queries; triggers need a real overlap. Layer masks have bit <c>1 &lt;&lt; layer</c>
/// set for every layer they take.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    // The trigger state of each scene lives as long as its scene; the table itself holds nothing of a run.
    private static readonly ConditionalWeakTable<Scene, TriggerWorld> s_worlds = [];

    /// <summary>
    /// The topmost collider (highest sorting order, then the later in the hierarchy) that the segment from
    /// <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="distance"/> touches.
    /// </summary>
    public static RaycastHit2D Raycast(Scene scene, Vector2 origin, Vector2 direction, float distance, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ray = new RayQuery(origin, Normalize(direction), MathF.Max(0f, distance), Vector2.Zero, layerMask);
        var best = new Best();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            RaycastNode(roots[i], in ray, ref best);
        }

        return best.Collider is null ? default : new RaycastHit2D(best.Collider, origin + (ray.Direction * best.Distance), best.Distance);
    }

    /// <summary>The topmost collider containing the point (the press test), or null.</summary>
    public static BoxCollider2D? OverlapPoint(Scene scene, Vector2 point, int layerMask = AllLayers) =>
        Raycast(scene, point, Vector2.UnitY, 0f, layerMask).Collider;

    /// <summary>Adds every live collider touching the box to <paramref name="results"/> (cleared first); returns how many.</summary>
    public static int OverlapBox(Scene scene, Vector2 center, Vector2 size, List<BoxCollider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            OverlapNode(roots[i], center, half, layerMask, results);
        }

        return results.Count;
    }

    /// <summary>
    /// Sweeps the box of <paramref name="body"/> along <paramref name="direction"/> for <paramref name="distance"/>
    /// and fills <paramref name="results"/> with the other colliders it touches, nearest first (those touching
    /// already at distance 0); returns how many, at most the array's length.
    /// </summary>
    public static int BoxCast(Scene scene, BoxCollider2D body, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || body.SceneObject is null)
        {
            return 0;
        }

        body.GetWorldBox(out var center, out var half);
        var ray = new RayQuery(center, Normalize(direction), MathF.Max(0f, distance), half, layerMask, body);
        var count = 0;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CastNode(roots[i], in ray, results, ref count);
        }

        return count;
    }

    /// <summary>
    /// Works out which trigger pairs began or stopped touching since the last step of this scene and tells their
    /// handlers: every exit first, then every enter. Call it once per frame, after the game logic has moved things.
    /// A handler that throws is reported to <paramref name="fault"/> and the step goes on with the next one; without
    /// <paramref name="fault"/> the exception escapes.
    /// </summary>
    public static void Step(Scene scene, Action<Exception>? fault = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        s_worlds.GetValue(scene, static _ => new TriggerWorld()).Step(scene, fault);
    }

    internal static bool Takes(BoxCollider2D collider, int layerMask) => (layerMask & (1 << (collider.SceneObject.Layer & 31))) != 0;

    private static Vector2 Normalize(Vector2 direction) => direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.UnitY;

    private static void RaycastNode(SceneObject node, in RayQuery ray, ref Best best)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D { Enabled: true } collider && Takes(collider, ray.LayerMask)
                && ray.Hit(collider, out var d))
            {
                var order = collider.SortingOrder;

                // Equal orders: the later in the hierarchy is drawn on top, so it wins.
                if (best.Collider is null || order >= best.Order)
                {
                    best = new Best { Collider = collider, Order = order, Distance = d };
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RaycastNode(children[i], in ray, ref best);
        }
    }

    private static void OverlapNode(SceneObject node, Vector2 center, Vector2 half, int layerMask, List<BoxCollider2D> results)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D { Enabled: true } collider && Takes(collider, layerMask))
            {
                collider.GetWorldBox(out var c, out var h);
                if (MathF.Abs(c.X - center.X) <= h.X + half.X && MathF.Abs(c.Y - center.Y) <= h.Y + half.Y)
                {
                    results.Add(collider);
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            OverlapNode(children[i], center, half, layerMask, results);
        }
    }

    private static void CastNode(SceneObject node, in RayQuery ray, RaycastHit2D[] results, ref int count)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D { Enabled: true } collider && !ReferenceEquals(collider, ray.Ignore)
                && Takes(collider, ray.LayerMask) && ray.Hit(collider, out var d))
            {
                Insert(results, ref count, new RaycastHit2D(collider, ray.Origin + (ray.Direction * d), d));
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CastNode(children[i], in ray, results, ref count);
        }
    }

    // Keeps the nearest hits in order; a hit no nearer than a full array's last is dropped.
    private static void Insert(RaycastHit2D[] results, ref int count, RaycastHit2D hit)
    {
        var at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance)
        {
            at--;
        }

        if (at >= results.Length)
        {
            return;
        }

        var last = Math.Min(count, results.Length - 1);
        for (var i = last; i > at; i--)
        {
            results[i] = results[i - 1];
        }

        results[at] = hit;
        if (count < results.Length)
        {
            count++;
        }
    }

    private struct Best
    {
        public BoxCollider2D? Collider;
        public int Order;
        public float Distance;
    }

    /// <summary>A segment, or with a half size a swept box, tested against boxes grown by that half size.</summary>
    private readonly struct RayQuery(Vector2 origin, Vector2 direction, float distance, Vector2 half, int layerMask, BoxCollider2D? ignore = null)
    {
        public Vector2 Origin { get; } = origin;

        public Vector2 Direction { get; } = direction;

        public int LayerMask { get; } = layerMask;

        public BoxCollider2D? Ignore { get; } = ignore;

        public bool Hit(BoxCollider2D collider, out float distanceAlong)
        {
            collider.GetWorldBox(out var c, out var h);
            var min = c - h - half;
            var max = c + h + half;
            var enter = 0f;
            var exit = distance;
            if (!Slab(Origin.X, Direction.X, min.X, max.X, ref enter, ref exit)
                || !Slab(Origin.Y, Direction.Y, min.Y, max.Y, ref enter, ref exit))
            {
                distanceAlong = 0f;
                return false;
            }

            distanceAlong = enter;
            return true;
        }

        private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float exit)
        {
            if (MathF.Abs(direction) < 1e-8f)
            {
                return origin >= min && origin <= max;
            }

            var t1 = (min - origin) / direction;
            var t2 = (max - origin) / direction;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            return enter <= exit;
        }
    }
}
