/*
 * Describes one wheel sector with its reward, weight and text, read in column order.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One sector of the lucky wheel, in wheel order.</summary>
public sealed class GMZhuanpanInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int RewardType { get; private set; }

    public int Weight { get; private set; }

    public int RewardNum { get; private set; }

    public string Desc { get; private set; } = string.Empty;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        RewardType = reader.ReadInt();
        // Weight and RewardNum are both ints; swapping these reads would silently use amounts as
        // weights.
        Weight = reader.ReadInt();
        RewardNum = reader.ReadInt();
        Desc = reader.ReadString();
    }
}
