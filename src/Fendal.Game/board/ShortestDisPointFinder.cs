using System.Numerics;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The two closest points of a set, by divide and conquer over the points sorted by x. Which pair wins a tie
/// depends on the exact order the sorts leave, so the sorts are the quicksort described here, not a library sort.
/// </summary>
public sealed class ShortestDisPointFinder
{
    private static readonly CompareDelegate s_CompareX = CompareX;
    private static readonly CompareDelegate s_CompareY = CompareY;

    private readonly List<Vector2> m_lstPoint;

    // One strip buffer serves every level: a level builds and uses its strip only after both halves have returned.
    private readonly List<Vector2> m_Strip = [];

    public ShortestDisPointFinder(List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        m_lstPoint = [.. points];
    }

    /// <summary>The x and y of each object's world position, in the given order.</summary>
    public ShortestDisPointFinder(IEnumerable<SceneObject> entities)
    {
        ArgumentNullException.ThrowIfNull(entities);
        // Sized at once when the count is known: the skill builds a finder every attempt.
        m_lstPoint = entities is ICollection<SceneObject> collection ? new List<Vector2>(collection.Count) : [];
        foreach (var entity in entities)
        {
            var position = entity.Transform.Position;
            m_lstPoint.Add(new Vector2(position.X, position.Y));
        }
    }

    /// <summary>The points in their current order (sorted by x after a search).</summary>
    public IReadOnlyList<Vector2> Points => m_lstPoint;

    public static bool CompareX(Vector2 L, Vector2 R) => L.X <= R.X;

    public static bool CompareY(Vector2 L, Vector2 R) => L.Y <= R.Y;

    /// <summary>The closest pair; needs at least two points.</summary>
    public ShortestDisPointResult GetShortestDistance()
    {
        if (m_lstPoint.Count < 2)
        {
            throw new InvalidOperationException("The closest pair needs at least two points.");
        }

        QuikSort(m_lstPoint, 0, m_lstPoint.Count - 1, s_CompareX);
        var best = Binarysearch(m_lstPoint, 0, m_lstPoint.Count - 1);
        return new ShortestDisPointResult(best.Distance, best.Point0, best.Point1);
    }

    private Pair Binarysearch(List<Vector2> list, int s, int e)
    {
        if (s + 1 == e)
        {
            return new Pair(Distance(list[s], list[e]), list[s], list[e]);
        }

        if (s + 2 == e)
        {
            var m = s + 1;
            var result = new Pair(Distance(list[s], list[e]), list[s], list[e]);
            var sm = Distance(list[s], list[m]);
            if (sm < result.Distance)
            {
                result.Distance = sm;
                result.Point0 = list[s];
                result.Point1 = list[m];
            }

            var me = Distance(list[m], list[e]);
            if (me < result.Distance)
            {
                result.Distance = me;
                result.Point0 = list[m];
                result.Point1 = list[e];
            }

            return result;
        }

        var mid = (s + e) / 2;
        var left = Binarysearch(list, s, mid);
        var right = Binarysearch(list, mid, e);
        var best = left.Distance < right.Distance ? left : right;

        var strip = m_Strip;
        strip.Clear();
        var midX = list[mid].X;
        for (var i = s; i <= e; i++)
        {
            if (Math.Abs(list[i].X - midX) < best.Distance)
            {
                strip.Add(list[i]);
            }
        }

        QuikSort(strip, 0, strip.Count - 1, s_CompareY);
        for (var a = 0; a < strip.Count - 1; a++)
        {
            for (var b = a + 1; b < strip.Count && strip[b].Y - strip[a].Y < best.Distance; b++)
            {
                var d = Distance(strip[a], strip[b]);
                if (d < best.Distance)
                {
                    best.Distance = d;
                    best.Point0 = strip[a];
                    best.Point1 = strip[b];
                }
            }
        }

        return best;
    }

    private static void QuikSort(List<Vector2> list, int s, int e, CompareDelegate compare)
    {
        // The partition below leaves an ordered range exactly as it is, so an ordered range may skip it; this keeps
        // the repeated searches on one finder from costing quadratic time.
        if (IsOrdered(list, s, e, compare))
        {
            return;
        }

        while (s < e)
        {
            var p = Partition(list, s, e, compare);
            QuikSort(list, s, p - 1, compare);
            s = p + 1;
        }
    }

    private static bool IsOrdered(List<Vector2> list, int s, int e, CompareDelegate compare)
    {
        for (var i = s; i < e; i++)
        {
            if (!compare(list[i], list[i + 1]))
            {
                return false;
            }
        }

        return true;
    }

    private static int Partition(List<Vector2> list, int s, int e, CompareDelegate compare)
    {
        var pivot = list[e];
        var i = s - 1;
        for (var j = s; j < e; j++)
        {
            if (compare(list[j], pivot))
            {
                i++;
                (list[i], list[j]) = (list[j], list[i]);
            }
        }

        (list[i + 1], list[e]) = (list[e], list[i + 1]);
        return i + 1;
    }

    // The pairs of the levels are values, so the search makes one result object, not one per pair of points.
    private struct Pair(double distance, Vector2 point0, Vector2 point1)
    {
        public double Distance = distance;
        public Vector2 Point0 = point0;
        public Vector2 Point1 = point1;
    }

    private static double Distance(Vector2 a, Vector2 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}
