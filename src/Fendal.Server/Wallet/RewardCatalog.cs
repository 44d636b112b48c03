using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Fendal.Server.Wallet;

/// <summary>What the server credits and pays out, read from the shipped tables.</summary>
internal sealed class RewardCatalog
{
    private readonly Dictionary<int, Reward> _rewards = [];
    private readonly Dictionary<int, long> _cashOutNeed = [];

    private RewardCatalog()
    {
    }

    /// <summary>Problems met while building (overlapping ids, tables that did not load); empty when all is well.</summary>
    public List<string> Problems { get; } = [];

    public int RewardCount => _rewards.Count;

    public static RewardCatalog Empty(string problem)
    {
        var catalog = new RewardCatalog();
        catalog.Problems.Add(problem);
        return catalog;
    }

    public static RewardCatalog Build(
        IEnumerable<GMEnemyInfo> enemies,
        IEnumerable<GMMapInfo> maps,
        IEnumerable<GMSigninInfo> signins,
        IEnumerable<GMHBInfo> hbRows,
        IEnumerable<GMCoohInfo> coohRows)
    {
        var catalog = new RewardCatalog();

        // Level and map rewards: the base and the video double, once in a player's life.
        foreach (var row in enemies)
        {
            catalog.Add(row.Id, new Reward(RewardKind.Level, Key("level", row.Id), row.UnlockHB), "EnemyInfo");
        }

        foreach (var row in maps)
        {
            catalog.Add(row.Id, new Reward(RewardKind.Map, Key("map", row.Id), row.UpgradeHN), "MapInfo");
        }

        // One sign-in per server day, doubled by video: all sign-in rows share one daily count.
        foreach (var row in signins)
        {
            catalog.Add(row.RewardId, new Reward(RewardKind.Signin, "signin", row.RewardNum), "SigninInfo");
        }

        foreach (var row in hbRows)
        {
            catalog.Add(row.Id, new Reward(RewardKind.RedEnvelope, "hb", row.RewardNum), "HBInfo");
        }

        foreach (var row in coohRows)
        {
            catalog._cashOutNeed[row.Id] = row.NeedHB;
        }

        return catalog;
    }

    public bool TryGetReward(int rewardId, [MaybeNullWhen(false)] out Reward reward) => _rewards.TryGetValue(rewardId, out reward);

    public bool TryGetCashOutNeed(int optionId, out long need) => _cashOutNeed.TryGetValue(optionId, out need);

    private static string Key(string kind, int id) => string.Create(CultureInfo.InvariantCulture, $"{kind}:{id}");

    private void Add(int rewardId, Reward reward, string table)
    {
        if (reward.Amount < 0)
        {
            Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{table} reward {rewardId} has a negative amount and is not credited."));
            return;
        }

        if (!_rewards.TryAdd(rewardId, reward))
        {
            Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{table} reward id {rewardId} is already a {_rewards[rewardId].Kind} reward; the first one is credited."));
        }
    }
}
