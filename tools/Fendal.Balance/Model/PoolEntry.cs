namespace Fendal.Balance.Model;

/// <summary>
/// One entry of a weighted reward pool. Gold entries pay <see cref="GoldUnits"/> seconds of the reward unit;
/// red-envelope entries name red-envelope reward rows.
/// </summary>
internal sealed record PoolEntry(int Id, int RewardType, int GoldUnits, int[] HBIds, int Weight, bool IsBig = false, string Desc = "")
{
    public const int Gold = 1;
    public const int RedEnvelope = 2;

    // Any other type: the wheel opens the stealing game, the stealing game pays nothing.
    public const int Steal = 3;
    public const int Nothing = 3;

    public bool IsGold => RewardType == Gold;
}
