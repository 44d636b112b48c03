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
        var index = Index(scene);
        var candidates = Candidates(index, in ray);
        BoxCollider2D? best = null;
        var bestOrder = 0;
        var bestRank = -1;
        var bestDistance = 0f;
        for (var i = 0; i < candidates.Count; i++)
        {
            var slot = candidates[i];
            var collider = index.Collider(slot);
            if (collider.Enabled && Takes(collider, ray.LayerMask) && ray.Hit(index, slot, out var d))
            {
                var order = collider.SortingOrder;

                // Equal orders: the later in the hierarchy is drawn on top, so it wins.
                if (best is null || order > bestOrder || (order == bestOrder && slot > bestRank))
                {
                    best = collider;
                    bestOrder = order;
                    bestRank = slot;
                    bestDistance = d;
                }
            }
        }

        return best is null ? default : new RaycastHit2D(best, origin + (ray.Direction * bestDistance), bestDistance);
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
        var index = Index(scene);
        var candidates = index.Candidates(center - half, center + half);
        for (var i = 0; i < candidates.Count; i++)
        {
            var collider = index.Collider(candidates[i]);
            if (collider.Enabled && Takes(collider, layerMask))
            {
                index.WorldBox(candidates[i], out var c, out var h);
                if (MathF.Abs(c.X - center.X) <= h.X + half.X && MathF.Abs(c.Y - center.Y) <= h.Y + half.Y)
                {
                    results.Add(collider);
                }
            }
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

        var index = Index(scene);
        body.GetWorldBox(out var center, out var half);
        var ray = new RayQuery(center, Normalize(direction), MathF.Max(0f, distance), half, layerMask, body);
        var candidates = Candidates(index, in ray);
        var ranks = index.HitRanks(results.Length);
        var count = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var slot = candidates[i];
            var collider = index.Collider(slot);
            if (collider.Enabled && !ReferenceEquals(collider, ray.Ignore) && Takes(collider, ray.LayerMask) && ray.Hit(index, slot, out var d))
            {
                Insert(results, ranks, ref count, new RaycastHit2D(collider, ray.Origin + (ray.Direction * d), d), slot);
            }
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
        World(scene).Step(scene, fault);
    }

    internal static bool Takes(BoxCollider2D collider, int layerMask) => (layerMask & (1 << (collider.SceneObject.Layer & 31))) != 0;

    private static TriggerWorld World(Scene scene) => s_worlds.GetValue(scene, static _ => new TriggerWorld(new ColliderIndex()));

    private static ColliderIndex Index(Scene scene)
    {
        var index = World(scene).Index;
        index.Refresh(scene);
        return index;
    }

    // The colliders whose boxes may meet the swept box: the segment's bounds grown by the box's half size.
    private static List<int> Candidates(ColliderIndex index, in RayQuery ray)
    {
        var end = ray.Origin + (ray.Direction * ray.Distance);
        return index.Candidates(Vector2.Min(ray.Origin, end) - ray.Half, Vector2.Max(ray.Origin, end) + ray.Half, sorted: false);
    }

    private static Vector2 Normalize(Vector2 direction) => direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.UnitY;

    // Keeps the nearest hits in order, equal distances in hierarchy order; a hit after a full array's last is dropped.
    private static void Insert(RaycastHit2D[] results, int[] ranks, ref int count, RaycastHit2D hit, int rank)
    {
        var at = count;
        while (at > 0 && (results[at - 1].Distance > hit.Distance || (results[at - 1].Distance == hit.Distance && ranks[at - 1] > rank)))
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
            ranks[i] = ranks[i - 1];
        }

        results[at] = hit;
        ranks[at] = rank;
        if (count < results.Length)
        {
            count++;
        }
    }

    /// <summary>A segment, or with a half size a swept box, tested against boxes grown by that half size.</summary>
    private readonly struct RayQuery(Vector2 origin, Vector2 direction, float distance, Vector2 half, int layerMask, BoxCollider2D? ignore = null)
    {
        public Vector2 Origin { get; } = origin;

        public float Distance { get; } = distance;

        public Vector2 Half { get; } = half;

        public Vector2 Direction { get; } = direction;

        public int LayerMask { get; } = layerMask;

        public BoxCollider2D? Ignore { get; } = ignore;

        public bool Hit(ColliderIndex index, int slot, out float distanceAlong)
        {
            index.WorldBox(slot, out var c, out var h);
            var min = c - h - Half;
            var max = c + h + Half;
            var enter = 0f;
            var exit = Distance;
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
