using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Fendal.Server.Wallet;

/// <summary>
/// What the server pays red envelopes for, and how often: the one place of the wallet's rules. A claim ("addCooh"
/// with a reward id) is credited only when the record the server holds shows what it is for, within the game's own
/// limits for its kind; when the record shows it but the server does not believe that record (an upload was
/// implausible, <see cref="UploadReview"/>), the claim is held for the operator.
/// <list type="bullet">
/// <item>Level L (<c>EnemyInfo</c> row L, <c>UnlockHB</c>): the record has reached level L; the reward and its video double, once.</item>
/// <item>Map (<c>MapInfo</c> row, <c>UpgradeHN</c>): the record has the map open; the reward and its double, once.</item>
/// <item>Sign-in (<c>SigninInfo</c> <c>RewardId</c>, <c>RewardNum</c>): the row of the record's sign-in count (day
/// ((count − 1) mod rows) + 1); each count once with its double, one sign-in a server day.</item>
/// <item>Achievement (<c>AchievementInfo</c> rows paying red envelopes, their <c>RewardId</c> row of <c>HBInfo</c>):
/// the record shows it finished; once per account with its double.</item>
/// <item>Daily task (<c>TaskInfo</c> rows paying red envelopes): the record shows it finished since today's reset;
/// once a server day with its double.</item>
/// <item>Flying box (the <c>HBInfo</c> rows that <c>LuckyBoxInfo</c> draws): the tutorial is done; a box a minute.</item>
/// <item>Treasure prop (the rows <c>TreasureInfo</c> draws): as many as the record's treasure window has dropped,
/// at most 20 in six hours.</item>
/// <item>Wheel and steal (the rows <c>ZhuanpanInfo</c> and <c>StealInfo</c> pay): one per spin the record counts in
/// its half day, at most ten spins a half day (a steal is what a spin can land on).</item>
/// </list>
/// Every reward screen may double its red envelopes once with a video, so each earned reward is two claims; a kind's
/// amount is at most its count of claims times the richest row it draws. Pool claims (flying box, treasure, wheel,
/// steal, tasks) also share the server's own day cap (<c>HbDailyClaims</c>, <c>HbDailyAmount</c>).
/// </summary>
internal sealed class ClaimRules
{
    /// <summary>A reward screen's base payment and its one video double.</summary>
    public const int ClaimsPerReward = 2;

    /// <summary>The home screen offers the flying box every 60 seconds once the tutorial is past step 3.</summary>
    public const int FlyingBoxSeconds = 60;

    public const int TutorialDoneIndex = 4;

    /// <summary>Merges drop at most 20 treasure props in a window of six hours.</summary>
    public const int TreasuresPerWindow = 20;

    public const long TreasureWindowMillis = 6 * 3600 * 1000L;

    /// <summary>Spins of the lucky wheel a half day (00:00 to 12:00, 12:00 to 24:00 UTC+8).</summary>
    public const int SpinsPerHalfDay = 10;

    public const long HalfDayMillis = 12 * 3600 * 1000L;

    /// <summary>Drop boxes that may wait on the board (the scene's box limit); more come one per drop interval and a second.</summary>
    public const int DropBoxesWaiting = 15;

    /// <summary>The shortest rewarded video: the desktop stand-in's five seconds.</summary>
    public const int VideoSeconds = 5;

    public const int LevelsPerMap = 5;

    public const int FirstMapId = 1001;

    // The flying-box count looks back this far; a box a minute, and the one already showing.
    private const long FlyingBoxWindowMillis = 10 * 60 * 1000L;

    // Record times come from the game's copy of the server clock, which may lag a little.
    private const long ClockSlackMillis = 5 * 60 * 1000L;

    private static readonly string[] s_poolKeys = ["box:", "treasure:", "wheel:", "steal:", "task:"];
    private static readonly string[] s_spinKeys = ["wheel:", "steal:"];

    private readonly Dictionary<int, ClaimRule> _rules = [];
    private readonly Dictionary<int, long> _cashOutNeed = [];
    private readonly Dictionary<int, double> _product = [];
    private readonly Dictionary<ClaimKind, long> _richest = [];
    private readonly int _signinDays;
    private readonly int _dailyClaims;
    private readonly long _dailyAmount;

    private ClaimRules(WalletTables tables, int dailyClaims, long dailyAmount)
    {
        Tables = tables;
        _dailyClaims = Math.Max(0, dailyClaims);
        _dailyAmount = Math.Max(0, dailyAmount);
        _signinDays = tables.Signins.Count;
        Problems.AddRange(tables.Problems);
        Build(tables);
    }

    /// <summary>Problems met while building (overlapping ids, rows nothing pays, tables that did not load); empty when all is well.</summary>
    public List<string> Problems { get; } = [];

    public WalletTables Tables { get; }

    public int RewardCount => _rules.Count;

    public static ClaimRules Create(WalletTables tables, int dailyClaims, long dailyAmount) => new(tables, dailyClaims, dailyAmount);

    public bool TryGetRule(int rewardId, [MaybeNullWhen(false)] out ClaimRule rule) => _rules.TryGetValue(rewardId, out rule);

    public bool TryGetCashOutNeed(int optionId, out long need) => _cashOutNeed.TryGetValue(optionId, out need);

    /// <summary>Gold per second of the level's animal (<c>EnemyInfo.Product</c>): the game's reward unit at that level.</summary>
    public double ProductOf(int level) => _product.TryGetValue(Math.Clamp(level, 1, 50), out var product) ? product : 0;

    /// <summary>Seconds between two drop boxes at the fastest drop-box level (<c>DropBoxUpgradeInfo.DropInterval</c>, and the second the board adds).</summary>
    public int FastestDropBoxSeconds => Tables.DropBoxes.Count == 0 ? 1 : Tables.DropBoxes.Min(r => r.DropInterval) + 1;

    /// <summary>The map a level's animals live on.</summary>
    public static int MapOfLevel(int level) => FirstMapId + ((Math.Max(1, level) - 1) / LevelsPerMap);

    /// <summary>
    /// What to do with a claim of <paramref name="rule"/> given what the server holds: refuse it (the record does not
    /// show it), hold it (only an unbelieved record shows it) or credit it, each within the returned limits.
    /// </summary>
    public ClaimPlan Plan(ClaimRule rule, ProgressState state, long nowMillis, int today)
    {
        if (!Evidence(rule, state.Latest, nowMillis, today, out var key, out var limits))
        {
            return new ClaimPlan(ClaimOutcome.NotEarned, key, rule.Amount, [], string.Empty);
        }

        var believed = Evidence(rule, state.Trusted, nowMillis, today, out var trustedKey, out _) && trustedKey == key;
        return believed
            ? new ClaimPlan(ClaimOutcome.Credit, key, rule.Amount, limits, string.Empty)
            : new ClaimPlan(ClaimOutcome.Hold, key, rule.Amount, limits, string.Join("; ", state.Reasons.DefaultIfEmpty("the record is not believed")));
    }

    private bool Evidence(ClaimRule rule, RecordProgress p, long now, int today, out string key, out List<ClaimLimit> limits)
    {
        key = Key(rule.Kind, rule.RewardId);
        limits = [];
        switch (rule.Kind)
        {
            case ClaimKind.Level:
                limits.Add(Once(key));
                return p.Level >= rule.SourceId;
            case ClaimKind.Map:
                limits.Add(Once(key));
                return p.HasMap(rule.SourceId);
            case ClaimKind.Signin:
                {
                    var count = p.SigninCount;
                    key = string.Create(CultureInfo.InvariantCulture, $"signin:{count}");
                    limits.Add(Once(key));
                    limits.Add(new ClaimLimit(["signin:"], 0, today, ClaimsPerReward, 0, "one sign-in a day"));
                    return count >= 1 && _signinDays > 0 && ((count - 1) % _signinDays) + 1 == rule.SourceId;
                }

            case ClaimKind.Achievement:
                limits.Add(Once(key));
                return p.HasAchievement(rule.SourceId);
            case ClaimKind.Task:
                limits.Add(new ClaimLimit([key], 0, today, ClaimsPerReward, 0, "each task once a day"));
                limits.Add(DayCap(today));
                return p.HasTask(rule.SourceId) && ServerClock.DayOf(p.TaskMillis) == today;
            case ClaimKind.FlyingBox:
                {
                    var boxes = (FlyingBoxWindowMillis / (FlyingBoxSeconds * 1000L)) + 1;
                    limits.Add(Pool(["box:"], now - FlyingBoxWindowMillis, boxes, ClaimKind.FlyingBox, "a flying box a minute"));
                    limits.Add(DayCap(today));
                    return p.GuideIndex >= TutorialDoneIndex;
                }

            case ClaimKind.Treasure:
                {
                    var props = Math.Min(p.TreasureCount, TreasuresPerWindow);
                    limits.Add(Pool(["treasure:"], p.TreasureMillis - ClockSlackMillis, props, ClaimKind.Treasure, "the props of the treasure window"));
                    limits.Add(DayCap(today));
                    return props >= 1 && p.TreasureMillis > 0 && p.TreasureMillis <= now + ClockSlackMillis;
                }

            case ClaimKind.Wheel:
            case ClaimKind.Steal:
                {
                    var halfDay = WallTime.HalfDayStart(p.WheelMillis);
                    var spins = Math.Min(p.WheelCount, SpinsPerHalfDay);
                    limits.Add(Pool(s_spinKeys, halfDay, spins, ClaimKind.Wheel, "the spins of the wheel's half day"));
                    limits.Add(DayCap(today));
                    return spins >= 1 && p.WheelMillis > 0 && now < halfDay + HalfDayMillis + ClockSlackMillis && p.WheelMillis <= now + ClockSlackMillis;
                }

            default:
                return false;
        }
    }

    private static ClaimLimit Once(string key) => new([key], 0, 0, ClaimsPerReward, 0, "once, with its double");

    private ClaimLimit Pool(string[] keys, long since, long items, ClaimKind kind, string what) =>
        new(keys, since, 0, items * ClaimsPerReward, items * ClaimsPerReward * _richest.GetValueOrDefault(kind), what);

    private ClaimLimit DayCap(int today) => new(s_poolKeys, 0, today, _dailyClaims, _dailyAmount, "the day's red-envelope claims");

    public static string Key(ClaimKind kind, int rewardId) => kind switch
    {
        ClaimKind.Level => string.Create(CultureInfo.InvariantCulture, $"level:{rewardId}"),
        ClaimKind.Map => string.Create(CultureInfo.InvariantCulture, $"map:{rewardId}"),
        ClaimKind.Signin => "signin:",
        ClaimKind.Achievement => string.Create(CultureInfo.InvariantCulture, $"ach:{rewardId}"),
        ClaimKind.Task => string.Create(CultureInfo.InvariantCulture, $"task:{rewardId}"),
        ClaimKind.FlyingBox => string.Create(CultureInfo.InvariantCulture, $"box:{rewardId}"),
        ClaimKind.Treasure => string.Create(CultureInfo.InvariantCulture, $"treasure:{rewardId}"),
        ClaimKind.Wheel => string.Create(CultureInfo.InvariantCulture, $"wheel:{rewardId}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"steal:{rewardId}"),
    };

    private void Build(WalletTables t)
    {
        foreach (var row in t.Enemies)
        {
            _product[row.Id] = row.Product;
            if (row.UnlockHB > 0)
            {
                Add(new ClaimRule(ClaimKind.Level, row.Id, row.UnlockHB, row.Id), "EnemyInfo");
            }
        }

        foreach (var row in t.Maps.Where(r => r.UpgradeHN > 0))
        {
            Add(new ClaimRule(ClaimKind.Map, row.Id, row.UpgradeHN, row.Id), "MapInfo");
        }

        foreach (var row in t.Signins)
        {
            Add(new ClaimRule(ClaimKind.Signin, row.RewardId, row.RewardNum, row.Id), "SigninInfo");
        }

        // The red-envelope rows are paid by whichever feature names them.
        var hb = t.HbRows.ToDictionary(r => r.Id, r => (long)r.RewardNum);
        var sources = new Dictionary<int, (ClaimKind Kind, int Source, string Table)>();
        void Source(int hbId, ClaimKind kind, int sourceId, string table)
        {
            if (!hb.ContainsKey(hbId))
            {
                Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{table} row {sourceId} pays red-envelope row {hbId}, which HBInfo does not have."));
            }
            else if (sources.TryGetValue(hbId, out var first) && (first.Kind != kind || (kind is ClaimKind.Achievement or ClaimKind.Task && first.Source != sourceId)))
            {
                Problems.Add(string.Create(CultureInfo.InvariantCulture, $"Red-envelope row {hbId} is paid by {first.Table} and by {table}; it is credited for {first.Table}."));
            }
            else
            {
                sources.TryAdd(hbId, (kind, sourceId, table));
            }
        }

        foreach (var row in t.Achievements.Where(r => r.RewardType != 1 && r.RewardId > 0))
        {
            Source(row.RewardId, ClaimKind.Achievement, row.Id, "AchievementInfo");
        }

        foreach (var row in t.Tasks.Where(r => r.RewardType != 1 && r.RewardId > 0))
        {
            Source(row.RewardId, ClaimKind.Task, row.Id, "TaskInfo");
        }

        foreach (var row in t.LuckyBoxes.Where(r => r.RewardType != 1))
        {
            foreach (var id in Ids(row.RewardNum))
            {
                Source(id, ClaimKind.FlyingBox, row.Id, "LuckyBoxInfo");
            }
        }

        foreach (var row in t.Treasures.Where(r => r.RewardType != 1))
        {
            foreach (var id in Ids(row.RewardNum))
            {
                Source(id, ClaimKind.Treasure, row.Id, "TreasureInfo");
            }
        }

        foreach (var row in t.Wheel.Where(r => r.RewardType == 2))
        {
            Source(row.RewardNum, ClaimKind.Wheel, row.Id, "ZhuanpanInfo");
        }

        foreach (var row in t.Steals.Where(r => r.RewardType == 2))
        {
            Source(row.RewardNum, ClaimKind.Steal, row.Id, "StealInfo");
        }

        foreach (var (id, amount) in hb)
        {
            if (!sources.TryGetValue(id, out var source))
            {
                Problems.Add(string.Create(CultureInfo.InvariantCulture, $"HBInfo row {id} is paid by no feature and is not credited."));
                continue;
            }

            Add(new ClaimRule(source.Kind, id, amount, source.Source), "HBInfo");

            // A spin pays a wheel row or a steal row: both count against the spins, at the richest of either.
            var kind = source.Kind == ClaimKind.Steal ? ClaimKind.Wheel : source.Kind;
            _richest[kind] = Math.Max(_richest.GetValueOrDefault(kind), amount);
        }

        foreach (var row in t.CashOuts)
        {
            _cashOutNeed[row.Id] = row.NeedHB;
        }
    }

    private static IEnumerable<int> Ids(string list)
    {
        foreach (var part in list.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                yield return id;
            }
        }
    }

    private void Add(ClaimRule rule, string table)
    {
        if (rule.Amount < 0)
        {
            Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{table} reward {rule.RewardId} has a negative amount and is not credited."));
            return;
        }

        if (!_rules.TryAdd(rule.RewardId, rule))
        {
            Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{table} reward id {rule.RewardId} is already a {_rules[rule.RewardId].Kind} reward; the first one is credited."));
        }
    }
}
