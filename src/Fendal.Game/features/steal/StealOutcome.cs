namespace Fendal;

/// <summary>What a drawn steal row pays: the reward screen's kind, or none for an empty-handed return.</summary>
public static class StealOutcome
{
    /// <summary>Gold from a rich house is kind 7, from an ordinary one kind 8; red envelopes kind 6; anything else nothing.</summary>
    public static int? RewardKind(GMStealInfo row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.RewardType switch
        {
            1 => row.IsBig ? 7 : 8,
            2 => 6,
            _ => null,
        };
    }
}
