/*
 * Gives the reward of one sign-in day, read as an id, three whole numbers and an icon text.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One day of the sign-in calendar.</summary>
public sealed class GMSigninInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int RewardType { get; private set; }

    public int RewardNum { get; private set; }

    public int RewardId { get; private set; }

    public string RewardIcon { get; private set; } = string.Empty;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        RewardType = reader.ReadInt();
        // The amount comes before RewardId here, with no column between them, whereas GMTaskInfo
        // has Title in that gap.
        RewardNum = reader.ReadInt();
        RewardId = reader.ReadInt();
        RewardIcon = reader.ReadString();
    }
}
