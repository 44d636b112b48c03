using Fendal.Data;

namespace Fendal;

/// <summary>One facility level: its icon, the cost of reaching it and the animal capacity of a map.</summary>
public sealed class GMBuildInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Icon { get; private set; } = string.Empty;

    public double UpgradeCost { get; private set; }

    public int MaxAnimal { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        Icon = reader.ReadString();
        UpgradeCost = reader.ReadDouble();
        MaxAnimal = reader.ReadInt();
    }
}
