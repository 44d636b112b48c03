using System.Globalization;
using Fendal.Server.Hosting;
using Fendal.Server.Storage;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Admin;

/// <summary>
/// The operator's review aid. The balance model fixes how fast a player can go: a level no sooner after the account
/// was made than the always-playing player of docs/balance.md reaches it, and red-envelope pool claims no faster
/// than one flying box a minute plus 20 treasure props every six hours. <c>ReviewPaceFactor</c> leaves room for
/// players who are quicker than the model (videos); whatever is faster still is implausible and shown as such.
/// An account made for a record that already had progress (a new device, a reset server) also claims fast: the
/// review informs the operator's decision, it refuses nothing.
/// </summary>
internal sealed class PaceReview
{
    // Taps, network and clocks: the first minute is never held against anyone.
    private const long SlackSeconds = 60;
    private const long FlyingBoxSeconds = 60;
    private const long PropsPerWindow = 20;
    private const long PropWindowSeconds = 6 * 3600;

    private readonly double _factor;

    public PaceReview(IOptions<FendalServerOptions> options)
    {
        _factor = Math.Clamp(options.Value.ReviewPaceFactor, 0.01, 1.0);
    }

    public PlayerReview Review(PlayerAccount account, IReadOnlyList<ClaimSummary> claims, long nowMillis)
    {
        var age = Math.Max(0, (nowMillis - account.CreatedMillis) / 1000);
        var reasons = new List<string>();
        int highest = 0;
        long highestAfter = 0, levels = 0, maps = 0, signins = 0, pools = 0, credited = 0;
        var tooFast = (Level: 0, After: 0L);
        foreach (var claim in claims)
        {
            credited += claim.Amount;
            var after = Math.Max(0, (claim.FirstMillis - account.CreatedMillis) / 1000);
            if (TryLevel(claim.RewardKey, out var level))
            {
                levels += claim.Count;
                if (level > highest)
                {
                    (highest, highestAfter) = (level, after);
                }

                if (after < (_factor * BalancePace.FastestSeconds(level)) - SlackSeconds && level > tooFast.Level)
                {
                    tooFast = (level, after);
                }
            }
            else if (claim.RewardKey.StartsWith("map:", StringComparison.Ordinal))
            {
                maps += claim.Count;
            }
            else if (claim.RewardKey == "signin")
            {
                signins += claim.Count;
            }
            else if (claim.RewardKey == "hb")
            {
                pools += claim.Count;
            }
        }

        if (tooFast.Level > 0)
        {
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"level {tooFast.Level} claimed {Duration(tooFast.After)} after the account was made; the fastest player gets there after {Duration(BalancePace.FastestSeconds(tooFast.Level))}"));
        }

        var poolAllowance = (long)(((age / FlyingBoxSeconds) + (PropsPerWindow * ((age / PropWindowSeconds) + 1))) / _factor) + 5;
        if (pools > poolAllowance)
        {
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"{pools} red-envelope claims in {Duration(age)}; the game gives at most about {poolAllowance}"));
        }

        return new PlayerReview(age, highest, highestAfter, levels, maps, signins, pools, credited, reasons);
    }

    /// <summary>"45 s", "12 min", "3 h 05 min", "2 d 16 h".</summary>
    public static string Duration(long seconds) => seconds switch
    {
        < 60 => string.Create(CultureInfo.InvariantCulture, $"{seconds} s"),
        < 3600 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60} min"),
        < 86400 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600} h {seconds % 3600 / 60:00} min"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{seconds / 86400} d {seconds % 86400 / 3600} h"),
    };

    private static bool TryLevel(string rewardKey, out int level)
    {
        level = 0;
        return rewardKey.StartsWith("level:", StringComparison.Ordinal)
            && int.TryParse(rewardKey.AsSpan("level:".Length), NumberStyles.None, CultureInfo.InvariantCulture, out level);
    }
}
