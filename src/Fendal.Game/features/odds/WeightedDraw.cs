using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The draw every reward table uses: r uniform in [0, total), then the first row in table order whose weight
/// exceeds what is left of r. A weight below zero counts as zero, so such a row is never drawn and the published
/// odds (<see cref="PublishedOdds"/>) say 0 % for it.
/// </summary>
public static class WeightedDraw
{
    /// <summary>The sum of the usable weights; 0 when nothing can be drawn.</summary>
    public static long Total<T>(IEnumerable<T> rows, Func<T, int> weight)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(weight);
        var total = 0L;
        foreach (var row in rows)
        {
            total += Math.Max(0, weight(row));
        }

        return total;
    }

    /// <summary>The drawn row, or null (with a warning naming <paramref name="pool"/>) when the weights leave nothing to draw.</summary>
    public static T? Pick<T>(string pool, IReadOnlyList<T>? rows, Func<T, int> weight, GameRandom random)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(weight);
        ArgumentNullException.ThrowIfNull(random);
        var total = rows is null ? 0L : Total(rows, weight);
        if (rows is null || total <= 0 || total > int.MaxValue)
        {
            Log.Warning("The weights of '{0}' add up to {1}; nothing is drawn.", pool, total);
            return null;
        }

        var index = IndexAt(rows, weight, random.Next((int)total));
        return index < 0 ? null : rows[index];
    }

    /// <summary>
    /// The index of the row whose band holds <paramref name="r"/> (0 ≤ r &lt; total): walking in order, the first
    /// usable row whose weight is greater than what is left of r. −1 when r lies outside every band.
    /// </summary>
    public static int IndexAt<T>(IReadOnlyList<T> rows, Func<T, int> weight, long r)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(weight);
        if (r < 0)
        {
            return -1;
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var w = weight(rows[i]);
            if (w <= 0)
            {
                continue;
            }

            if (r < w)
            {
                return i;
            }

            r -= w;
        }

        return -1;
    }
}
