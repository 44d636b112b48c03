namespace Fendal.Balance.Model;

/// <summary>A slice of offline time in minutes and the share of the reward unit it pays.</summary>
internal sealed record OfflineTier(int Id, int TimeLength, float TimeRoi);
