using System.Globalization;
using Fendal.Server.Admin;
using Fendal.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Wallet;

/// <summary>
/// Sets each uploaded record against the account's previous record and its age: the level no sooner after the
/// account was made than <c>ReviewPaceFactor</c> times the fastest honest player reaches it (<see cref="BalancePace"/>),
/// maps no further than the level opens, at most one sign-in a server day, gold no faster than a hundred seconds of
/// the level's production a second plus ten thousand at once (the free-gold video, offline ×3, the wheel), at most
/// 20 treasure props in a window and windows six hours apart, achievements of levels, maps and sign-ins only when
/// the record has them and those of drop boxes, flying boxes and videos no sooner than they come at their fastest.
/// Times ahead of the server's clock are no reason (a device's clock may be off): claims on them are not earned.
/// An implausible record is stored all the same; the account is then under review and its claims on progress the
/// server does not believe are held (<see cref="ClaimRules"/>). A record that already had progress when it reached a
/// new account (a new device, a fresh server) comes out implausible too: the operator decides.
/// </summary>
internal sealed class UploadReview
{
    // Taps, network and clocks: the first minute is never held against anyone.
    private const long SlackSeconds = 60;
    private const long ClockSlackMillis = 10 * 60 * 1000L;
    private const double GoldUnitsPerSecond = 100;
    private const double GoldUnitsAtOnce = 10_000;

    private readonly ClaimRules _rules;
    private readonly double _factor;

    public UploadReview(ClaimRules rules, IOptions<FendalServerOptions> options)
    {
        _rules = rules;
        _factor = Math.Clamp(options.Value.ReviewPaceFactor, 0.01, 1.0);
    }

    /// <summary>The state after <paramref name="next"/> (null: a record that could not be read) came at <paramref name="nowMillis"/>, and this upload's reasons.</summary>
    public (ProgressState State, IReadOnlyList<string> Reasons) Review(ProgressState previous, long createdMillis, RecordProgress? next, long nowMillis)
    {
        var reasons = new List<string>();
        var latest = next ?? new RecordProgress();
        if (next is null)
        {
            reasons.Add("record: it could not be read");
        }
        else
        {
            Check(previous, createdMillis, next, nowMillis, reasons);
        }

        if (reasons.Count == 0)
        {
            var state = previous.UnderReview
                ? previous with { Latest = latest, LatestMillis = nowMillis }
                : new ProgressState(latest, nowMillis, latest, [], 0);
            return (state, reasons);
        }

        var kept = previous.Reasons.ToList();
        foreach (var reason in reasons)
        {
            // One reason of each kind: the first says most, later uploads only repeat it.
            if (kept.Count < ProgressState.MaxReasons && !kept.Any(k => Kind(k) == Kind(reason)))
            {
                kept.Add(reason);
            }
        }

        var marked = previous with
        {
            Latest = latest,
            LatestMillis = nowMillis,
            Reasons = kept,
            MarkedMillis = previous.UnderReview ? previous.MarkedMillis : nowMillis,
        };
        return (marked, reasons);
    }

    private static string Kind(string reason) => reason[..Math.Max(0, reason.IndexOf(' ', StringComparison.Ordinal))];

    private void Check(ProgressState previous, long createdMillis, RecordProgress next, long now, List<string> reasons)
    {
        var prev = previous.Latest;
        var age = Math.Max(0, (now - createdMillis) / 1000);
        var level = Math.Clamp(next.Level, 1, BalancePace.MaxLevel);
        if (next.Level > previous.Trusted.Level && age < (_factor * BalancePace.FastestSeconds(level)) - SlackSeconds)
        {
            var first = previous.LatestMillis == createdMillis ? " (the account's first record)" : string.Empty;
            reasons.Add(Text($"level {next.Level} {ServerClock.Duration(age)} after the account was made{first}; the fastest honest player takes {ServerClock.Duration(BalancePace.FastestSeconds(level))}"));
        }

        var topMap = ClaimRules.MapOfLevel(next.Level);
        if (next.Maps.FirstOrDefault(m => m > topMap) is var map and > 0)
        {
            reasons.Add(Text($"map {map} open at level {next.Level}"));
        }

        var days = ServerClock.DayNumber(now) - ServerClock.DayNumber(previous.LatestMillis) + 1;
        var signins = next.SigninCount - prev.SigninCount;
        if (signins > days)
        {
            reasons.Add(Text($"sign-ins: {signins} more over {days} server day{(days == 1 ? string.Empty : "s")}"));
        }

        var seconds = Math.Max(0, (now - previous.LatestMillis) / 1000d);
        var allowed = ((seconds * GoldUnitsPerSecond) + GoldUnitsAtOnce) * _rules.ProductOf(Math.Max(next.Level, prev.Level));
        if (next.Gold - prev.Gold > allowed)
        {
            reasons.Add(Text($"gold grew by {next.Gold - prev.Gold:0.##E+0} in {ServerClock.Duration((long)seconds)}; the fastest player earns at most {allowed:0.##E+0}"));
        }

        if (next.TreasureCount > ClaimRules.TreasuresPerWindow)
        {
            reasons.Add(Text($"treasure: {next.TreasureCount} props in one window; merges drop {ClaimRules.TreasuresPerWindow}"));
        }
        else if (prev.TreasureMillis > 0 && next.TreasureMillis > prev.TreasureMillis && next.TreasureMillis - prev.TreasureMillis < ClaimRules.TreasureWindowMillis - ClockSlackMillis)
        {
            reasons.Add(Text($"treasure: a window {ServerClock.Duration((next.TreasureMillis - prev.TreasureMillis) / 1000)} after the one before; they are six hours apart"));
        }

        if (FirstAchievementOutOfReach(next, age) is { } achievement)
        {
            reasons.Add(achievement);
        }
    }

    // Achievements of a level, a map or a number of sign-ins say what the record must show; those of drop boxes,
    // flying boxes and videos how long the account must have played at the least.
    private string? FirstAchievementOutOfReach(RecordProgress next, long age)
    {
        foreach (var row in _rules.Tables.Achievements)
        {
            if (!next.HasAchievement(row.Id))
            {
                continue;
            }

            var missing = row.AchType switch
            {
                9 when next.Level < row.Achlink => Text($"at level {next.Level}"),
                10 when !next.HasMap(row.Achlink) => Text($"with map {row.Achlink} closed"),
                6 when next.SigninCount < row.TargetNum => Text($"with {next.SigninCount} sign-ins"),
                7 or 5 or 3 when age < (_factor * Seconds(row.AchType, row.TargetNum)) - SlackSeconds => Text($"{ServerClock.Duration(age)} after the account was made; the fastest player takes {ServerClock.Duration(Seconds(row.AchType, row.TargetNum))}"),
                _ => null,
            };
            if (missing is not null)
            {
                return Text($"achievement {row.Id} finished {missing}");
            }
        }

        return null;
    }

    // Drop boxes come one per fastest interval once the waiting ones are opened; a flying box a minute; a video takes its length.
    private long Seconds(int kind, int count) => kind switch
    {
        7 => (long)Math.Max(0, count - ClaimRules.DropBoxesWaiting) * _rules.FastestDropBoxSeconds,
        5 => (long)count * ClaimRules.FlyingBoxSeconds,
        _ => (long)count * ClaimRules.VideoSeconds,
    };

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
