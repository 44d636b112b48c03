namespace Fendal.Balance.Model;

/// <summary>One day of the five-day sign-in.</summary>
internal sealed record SigninRow(int Day, int RewardType, int RewardNum, int RewardId);
