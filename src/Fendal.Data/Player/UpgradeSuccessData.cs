namespace Fendal;

/// <summary>What the reward screen is opened with; not stored.</summary>
public sealed class UpgradeSuccessData
{
    /// <summary>The reward kind.</summary>
    public int type;

    /// <summary>The kind's number: animal level, map id, sign-in row, gold multiplier or red-envelope row id.</summary>
    public int level;

    /// <summary>Where the reward came from.</summary>
    public int place;

    /// <summary>The source row id as text.</summary>
    public string userData = string.Empty;
}
