using Fendal.Data;

namespace Fendal;

/// <summary>One red-envelope reward, referenced by id from the reward pools.</summary>
public sealed class GMHBInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int RewardNum { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        RewardNum = reader.ReadInt();
    }
}
