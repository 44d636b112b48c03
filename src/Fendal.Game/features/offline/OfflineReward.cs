namespace Fendal;

/// <summary>The gold paid for time away: the minutes under the cap walked through the rate tiers in table order.</summary>
public static class OfflineReward
{
    /// <summary>
    /// <paramref name="product"/> gold per second for <paramref name="minutes"/> away, at most
    /// <paramref name="capSeconds"/> of them paid (the cap is kept in seconds, as the upgrade screen shows it); each
    /// tier pays its minutes at its rate, and minutes past the last tier earn nothing.
    /// </summary>
    public static double Compute(double product, int minutes, int capSeconds, IReadOnlyList<GMOfflineInfo> tiers)
    {
        ArgumentNullException.ThrowIfNull(tiers);
        var c = Math.Min(minutes, capSeconds / 60);
        var total = 0d;
        for (var i = 0; i < tiers.Count && c >= 1; i++)
        {
            var length = tiers[i].TimeLength;
            if (length <= 0)
            {
                // A tier of no minutes pays nothing; a negative one must not take gold back.
                continue;
            }

            total += product * Math.Min(c, length) * 60 * tiers[i].TimeRoi;
            c -= length;
        }

        return total;
    }
}
