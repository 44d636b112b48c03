/*
 * Represents one weighted reward of the lucky box, read column by column into properties that
 * other classes can only read.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One entry of the flying lucky box's weighted reward pool.</summary>
public sealed class GMLuckyBoxInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int RewardType { get; private set; }

    public string RewardNum { get; private set; } = string.Empty;

    public int Weight { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        RewardType = reader.ReadInt();
        // Kept as text, unlike the int RewardNum of GMStealInfo, so code needing a number must
        // parse it.
        RewardNum = reader.ReadString();
        Weight = reader.ReadInt();
    }
}
