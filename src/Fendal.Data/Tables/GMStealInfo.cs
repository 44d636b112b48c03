/*
 * Describes one weighted result of the stealing game, read in the order id, reward type, amount,
 * weight and big flag.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One outcome of the stealing game.</summary>
public sealed class GMStealInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int RewardType { get; private set; }

    public int RewardNum { get; private set; }

    public int Weight { get; private set; }

    public bool IsBig { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        RewardType = reader.ReadInt();
        RewardNum = reader.ReadInt();
        // Weight follows the amount here, while GMZhuanpanInfo reads it before the amount.
        Weight = reader.ReadInt();
        IsBig = reader.ReadBool();
    }
}
