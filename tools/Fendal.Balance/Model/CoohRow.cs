namespace Fendal.Balance.Model;

/// <summary>A cash-out option: yuan, number of uses, red envelopes needed.</summary>
internal sealed record CoohRow(int Id, float MoneyNum, int CoohCount, int NeedHB);
