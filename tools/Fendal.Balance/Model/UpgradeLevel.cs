namespace Fendal.Balance.Model;

/// <summary>One level of an upgrade track: the gold to reach it from the level below, and what it gives.</summary>
internal sealed record UpgradeLevel(int Level, double UpgradeCost, int Value);
