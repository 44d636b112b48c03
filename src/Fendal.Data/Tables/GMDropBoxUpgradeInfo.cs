using Fendal.Data;

namespace Fendal;

/// <summary>One drop-box level: the cost of reaching it and the seconds between two drop boxes.</summary>
public sealed class GMDropBoxUpgradeInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Icon { get; private set; } = string.Empty;

    public double UpgradeCost { get; private set; }

    public int DropInterval { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        Icon = reader.ReadString();
        UpgradeCost = reader.ReadDouble();
        DropInterval = reader.ReadInt();
    }
}
