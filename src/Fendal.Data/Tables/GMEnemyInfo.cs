/*
 * Describes one animal level as a read-only row. ReadColumns pulls eighteen columns from the
 * shared reader, one per call, and stores each in its property; Id returns the value of the first.
 * Until that has run, the numbers are zero and the texts are empty rather than null.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One animal level: its board object, income, prices and shop presentation.</summary>
public sealed class GMEnemyInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int AssetsId { get; private set; }

    public float IncomeTime { get; private set; }

    public double IncomeNum { get; private set; }

    public double FirstBuyPrice { get; private set; }

    public float UpgradeGoldRoi { get; private set; }

    public int FirstHBPrice { get; private set; }

    public float UpgradeHBRoi { get; private set; }

    public int UnlockHB { get; private set; }

    public string Icon { get; private set; } = string.Empty;

    public string ShadowIcon { get; private set; } = string.Empty;

    public float IconScale { get; private set; }

    public float EntityScale { get; private set; }

    public string AnimalName { get; private set; } = string.Empty;

    public double Product { get; private set; }

    public float MovementSpeed { get; private set; }

    public float MobileDistance { get; private set; }

    public float MobileTime { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        AssetsId = reader.ReadInt();
        IncomeTime = reader.ReadFloat();
        // IncomeNum and FirstBuyPrice are neighbouring doubles, so exchanging these two reads
        // would compile and turn incomes into prices.
        IncomeNum = reader.ReadDouble();
        FirstBuyPrice = reader.ReadDouble();
        UpgradeGoldRoi = reader.ReadFloat();
        // The second price is an int, unlike the double FirstBuyPrice, so it cannot exceed
        // 2,147,483,647.
        FirstHBPrice = reader.ReadInt();
        UpgradeHBRoi = reader.ReadFloat();
        UnlockHB = reader.ReadInt();
        Icon = reader.ReadString();
        ShadowIcon = reader.ReadString();
        IconScale = reader.ReadFloat();
        EntityScale = reader.ReadFloat();
        AnimalName = reader.ReadString();
        // Product is a double between text and float columns; it needs this exact place, after
        // AnimalName and before the three movement values.
        Product = reader.ReadDouble();
        MovementSpeed = reader.ReadFloat();
        MobileDistance = reader.ReadFloat();
        MobileTime = reader.ReadFloat();
    }
}
