using Fendal.Data;

namespace Fendal;

/// <summary>One tier of offline earnings (minutes and ratio); tiers apply in file order.</summary>
public sealed class GMOfflineInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int TimeLength { get; private set; }

    public float TimeRoi { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        TimeLength = reader.ReadInt();
        TimeRoi = reader.ReadFloat();
    }
}
