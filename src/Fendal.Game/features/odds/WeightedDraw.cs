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

        var r = random.Next((int)total);
        foreach (var row in rows)
        {
            var w = weight(row);
            if (w <= 0)
            {
                continue;
            }

            if (r < w)
            {
                return row;
            }

            r -= w;
        }

        return null;
    }
}
