using Fendal.Balance.Content;
using static Fendal.Balance.Model.EconomyParameters;

namespace Fendal.Balance.Model;

/// <summary>
/// Reward tables and the red-envelope ids they use. Ids the server credits never overlap:
/// animal levels 1–50, maps 1001–1010, sign-in 101–105, red-envelope rows 201–299 for the pools,
/// 301–399 for daily tasks and 401–499 for achievements.
/// </summary>
internal sealed class Rewards
{
    public const int SigninIdBase = 100;
    public const int PoolHBBase = 200;
    public const int TaskHBBase = 300;
    public const int AchievementHBBase = 400;
    public const int AchievementIdBase = 100;
    public const int RedEnvelopeType = 2;

    private readonly List<HBRow> m_HB = [];

    public Rewards()
    {
        Treasure = CreateTreasure();
        LuckyBox = CreateLuckyBox();
        Wheel = CreateWheel();
        Steal = CreateSteal();
        Tasks = CreateTasks();
        Achievements = CreateAchievements();
    }

    public PoolEntry[] Treasure { get; }

    public PoolEntry[] LuckyBox { get; }

    public PoolEntry[] Wheel { get; }

    public PoolEntry[] Steal { get; }

    public TaskRow[] Tasks { get; }

    public TaskRow[] Achievements { get; }

    /// <summary>Every red-envelope row in id order.</summary>
    public IReadOnlyList<HBRow> HB => m_HB;

    /// <summary>Day 5 is the mystery chest: the biggest amount, hidden until it is taken.</summary>
    public SigninRow[] Signin { get; } =
    [
        new(1, 1, 300, SigninIdBase + 1),
        new(2, 1, 500, SigninIdBase + 2),
        new(3, 1, 800, SigninIdBase + 3),
        new(4, 1, 1000, SigninIdBase + 4),
        new(5, 2, 2000, SigninIdBase + 5),
    ];

    /// <summary>10000 red envelopes are one yuan; options 1 and 2 are the once-only new-player offers.</summary>
    public CoohRow[] Cooh { get; } =
    [
        new(1, 0.3f, 1, 3000),
        new(2, 1f, 1, 10000),
        new(3, 5f, 99, 50000),
        new(4, 10f, 99, 100000),
        new(5, 30f, 99, 300000),
        new(6, 50f, 99, 500000),
    ];

    /// <summary>Expected red envelopes of one draw of a pool whose red-envelope entries pick one of their rows evenly.</summary>
    public double ExpectedHB(IEnumerable<PoolEntry> pool)
    {
        var entries = pool.ToArray();
        double total = entries.Sum(e => e.Weight);
        return entries.Where(e => !e.IsGold && e.HBIds.Length > 0)
            .Sum(e => e.Weight * e.HBIds.Average(id => m_HB.Single(r => r.Id == id).RewardNum)) / total;
    }

    /// <summary>Expected gold of one draw, in seconds of the reward unit.</summary>
    public static double ExpectedGoldSeconds(IEnumerable<PoolEntry> pool)
    {
        var entries = pool.ToArray();
        double total = entries.Sum(e => e.Weight);
        return entries.Where(e => e.IsGold).Sum(e => e.Weight * (double)e.GoldUnits) / total;
    }

    private int[] AddHB(params (int Amount, string Remark)[] amounts) =>
        [.. amounts.Select(a => AddRangedHB(PoolHBBase, a.Amount, a.Remark))];

    // The next free id of a range of 99 red-envelope rows.
    private int AddRangedHB(int rangeBase, int amount, string remark)
    {
        var id = rangeBase + 1 + m_HB.Count(r => r.Id > rangeBase && r.Id <= rangeBase + 99);
        if (id > rangeBase + 99)
        {
            throw new InvalidOperationException($"Red-envelope range {rangeBase + 1}.. is full.");
        }

        m_HB.Add(new HBRow(id, amount, remark));
        return id;
    }

    // A prop drops on each of the first 20 merges in six hours: small sums, many of them early.
    private PoolEntry[] CreateTreasure() =>
    [
        new(1, PoolEntry.Gold, TreasureSeconds, [], 35),
        new(2, PoolEntry.Gold, TreasureSeconds * 2, [], 25),
        new(3, PoolEntry.Gold, TreasureSeconds * 9 / 2, [], 10),
        new(4, PoolEntry.RedEnvelope, 0, AddHB((10, "宝物小红包"), (20, "宝物小红包"), (30, "宝物红包")), 25),
        new(5, PoolEntry.RedEnvelope, 0, AddHB((50, "宝物大红包"), (80, "宝物大红包")), 5),
    ];

    // The flying box comes every minute while the player is on the home screen, so its red envelopes stay
    // small: about 17 per box, some 2000 a day for two hours of play.
    private PoolEntry[] CreateLuckyBox() =>
    [
        new(1, PoolEntry.Gold, FlyBoxSeconds, [], 30),
        new(2, PoolEntry.Gold, FlyBoxSeconds * 2, [], 25),
        new(3, PoolEntry.Gold, FlyBoxSeconds * 5, [], 10),
        new(4, PoolEntry.RedEnvelope, 0, AddHB((20, "飞行宝箱红包"), (30, "飞行宝箱红包"), (50, "飞行宝箱红包")), 25),
        new(5, PoolEntry.RedEnvelope, 0, AddHB((80, "飞行宝箱大红包"), (120, "飞行宝箱大红包")), 10),
    ];

    // Six sectors in wheel order; sector 4 opens the stealing game.
    private PoolEntry[] CreateWheel() =>
    [
        new(1, PoolEntry.Gold, WheelSeconds, [], 30, Desc: "少量金币"),
        new(2, PoolEntry.RedEnvelope, 0, AddHB((50, "转盘红包")), 20, Desc: "紫钻红包"),
        new(3, PoolEntry.Gold, WheelSeconds * 3, [], 20, Desc: "大量金币"),
        new(4, PoolEntry.Steal, 0, [], 15, Desc: "偷金币"),
        new(5, PoolEntry.Gold, WheelSeconds * 10, [], 10, Desc: "海量金币"),
        new(6, PoolEntry.RedEnvelope, 0, AddHB((200, "转盘大红包")), 5, Desc: "紫钻大红包"),
    ];

    private PoolEntry[] CreateSteal() =>
    [
        new(1, PoolEntry.Gold, StealSeconds * 5, [], 20, IsBig: true, Desc: "偷到土豪"),
        new(2, PoolEntry.Gold, StealSeconds * 2, [], 45, Desc: "普通人家"),
        new(3, PoolEntry.RedEnvelope, 0, AddHB((100, "偷到红包")), 15, Desc: "偷到红包"),
        new(4, PoolEntry.RedEnvelope, 0, AddHB((300, "偷到大红包")), 5, Desc: "偷到大红包"),
        new(5, PoolEntry.Nothing, 0, [], 15, Desc: "空手而归"),
    ];

    private TaskRow Task(int id, int kind, int target, string title, int goldMultiplier = 0, int hb = 0) =>
        goldMultiplier > 0
            ? new TaskRow(id, kind, 0, 0, target, PoolEntry.Gold, TaskSeconds * goldMultiplier, title, 0)
            : new TaskRow(id, kind, 0, 0, target, RedEnvelopeType, hb, title, AddRangedHB(TaskHBBase, hb, "每日任务：" + title));

    // Sized for a day of casual play. Map unlocks are too rare for a daily task; they are achievements.
    private TaskRow[] CreateTasks() =>
    [
        Task(1, 1, 10, "购买10只动物", goldMultiplier: 2),
        Task(2, 1, 50, "购买50只动物", hb: 100),
        Task(3, 2, 20, "合成20次动物", goldMultiplier: 2),
        Task(4, 2, 100, "合成100次动物", hb: 150),
        Task(5, 3, 3, "观看3次视频", hb: 100),
        Task(6, 4, 3, "转动3次幸运转盘", goldMultiplier: 3),
        Task(7, 5, 5, "打开5个飞行宝箱", goldMultiplier: 3),
        Task(8, 6, 1, "完成今日签到", hb: 50),
        Task(9, 7, 20, "打开20个空投宝箱", goldMultiplier: 2),
        Task(10, 8, 2, "使用2次自动合成", goldMultiplier: 2),
        Task(11, 9, 1, "合成出一种新动物", hb: 200),
        Task(12, 7, 100, "打开100个空投宝箱", hb: 150),
    ];

    // Achievement ids start at 101 so that a finished one is never announced with a task's title.
    private TaskRow[] CreateAchievements()
    {
        var rows = new List<TaskRow>();
        var id = AchievementIdBase;

        void Ach(int kind, int link, int index, int target, string title, int goldMultiplier = 0, int hb = 0) =>
            rows.Add(goldMultiplier > 0
                ? new TaskRow(++id, kind, link, index, target, PoolEntry.Gold, AchievementSeconds * goldMultiplier, title, 0)
                : new TaskRow(++id, kind, link, index, target, RedEnvelopeType, hb, title, AddRangedHB(AchievementHBBase, hb, "成就：" + title)));

        for (var i = 1; i <= MapCount; i++)
        {
            var level = LevelsPerMap * i;
            Ach(9, level, i, 1, "合成出" + Content.Animals.All[level - 1].Name, hb: 100 * (i + 1));
        }

        for (var k = 2; k <= MapCount; k++)
        {
            Ach(10, 1000 + k, k - 1, 1, "解锁" + Maps.All[k - 1].Name, goldMultiplier: k);
        }

        (int Kind, string Format, int[] Targets, bool Gold, int[] Amounts)[] counters =
        [
            (2, "累计合成{0}次动物", [100, 1000, 5000, 20000], true, [1, 3, 6, 10]),
            (1, "累计购买{0}只动物", [50, 500, 2000], true, [1, 3, 6]),
            (7, "累计打开{0}个空投宝箱", [50, 500, 2000], false, [100, 300, 600]),
            (5, "累计打开{0}个飞行宝箱", [10, 100, 500], true, [1, 3, 6]),
            (6, "累计签到{0}天", [5, 15, 30], false, [200, 500, 1000]),
            (4, "累计转动{0}次幸运转盘", [10, 100, 500], true, [1, 3, 6]),
            (3, "累计观看{0}次视频", [10, 100, 500], false, [100, 300, 800]),
            (8, "累计使用{0}次自动合成", [10, 100, 300], true, [1, 3, 6]),
        ];
        foreach (var (kind, format, targets, gold, amounts) in counters)
        {
            for (var i = 0; i < targets.Length; i++)
            {
                var title = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, targets[i]);
                if (gold)
                {
                    Ach(kind, 0, i + 1, targets[i], title, goldMultiplier: amounts[i]);
                }
                else
                {
                    Ach(kind, 0, i + 1, targets[i], title, hb: amounts[i]);
                }
            }
        }

        return [.. rows];
    }
}
