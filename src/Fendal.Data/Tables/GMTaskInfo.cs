/*
 * Holds one daily task with its target and reward, assigned once per ReadColumns call in column
 * order.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One daily task.</summary>
public sealed class GMTaskInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int TaskType { get; private set; }

    public int TargetNum { get; private set; }

    public int RewardType { get; private set; }

    public int RewardNum { get; private set; }

    public string Title { get; private set; } = string.Empty;

    public int RewardId { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        TaskType = reader.ReadInt();
        // From this column to the last, the order matches GMAchievementInfo, which has two more
        // whole-number columns ahead of it.
        TargetNum = reader.ReadInt();
        RewardType = reader.ReadInt();
        RewardNum = reader.ReadInt();
        Title = reader.ReadString();
        RewardId = reader.ReadInt();
    }
}
