namespace Fendal.Balance.Model;

/// <summary>
/// A daily task or an achievement. Gold rows pay <see cref="RewardNum"/> seconds of the reward unit;
/// red-envelope rows show <see cref="RewardNum"/> and are credited through the red-envelope row <see cref="RewardId"/>.
/// </summary>
internal sealed record TaskRow(int Id, int Kind, int Link, int Index, int TargetNum, int RewardType, int RewardNum, string Title, int RewardId)
{
    public bool IsGold => RewardType == PoolEntry.Gold;
}
