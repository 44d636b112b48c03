using Fendal.Data;

namespace Fendal;

/// <summary>One offline-earnings level: the cost of reaching it and its offline-time cap in seconds.</summary>
public sealed class GMOfflineUpgradeInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Icon { get; private set; } = string.Empty;

    public double UpgradeCost { get; private set; }

    public int TimeSecond { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        Icon = reader.ReadString();
        UpgradeCost = reader.ReadDouble();
        TimeSecond = reader.ReadInt();
    }
}
