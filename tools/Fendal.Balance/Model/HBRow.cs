namespace Fendal.Balance.Model;

/// <summary>A red-envelope reward the server credits by id, with the amount shown.</summary>
internal sealed record HBRow(int Id, int RewardNum, string Remark);
