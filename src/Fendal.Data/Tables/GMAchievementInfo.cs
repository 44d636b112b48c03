/*
 * Holds one achievement row, filled by ReadColumns from a reader that hands out columns in call
 * order; the private setters leave the values read-only to other classes.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One achievement.</summary>
public sealed class GMAchievementInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int AchType { get; private set; }

    public int Achlink { get; private set; }

    public int AchIndex { get; private set; }

    public int TargetNum { get; private set; }

    public int RewardType { get; private set; }

    public int RewardNum { get; private set; }

    public string Title { get; private set; } = string.Empty;

    public int RewardId { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        // Seven of the nine reads here are plain ints, so swapping two of them still compiles and
        // silently exchanges their values.
        AchType = reader.ReadInt();
        Achlink = reader.ReadInt();
        AchIndex = reader.ReadInt();
        TargetNum = reader.ReadInt();
        RewardType = reader.ReadInt();
        RewardNum = reader.ReadInt();
        Title = reader.ReadString();
        RewardId = reader.ReadInt();
    }
}
