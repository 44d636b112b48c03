namespace Fendal;

/// <summary>Data of one animal: its level's table values, its player-record entry and the map it belongs to.</summary>
public class EnemyEntiyData : EntityData
{
    public EnemyEntiyData(int entityId, int typeId, int level, MapEnemyInfo mapEnemyInfo)
        : this(entityId, typeId, level, 0, string.Empty, mapEnemyInfo)
    {
    }

    public EnemyEntiyData(int entityId, int typeId, int level, int ownerId, string pos, MapEnemyInfo mapEnemyInfo)
        : base(entityId, typeId)
    {
        ArgumentNullException.ThrowIfNull(mapEnemyInfo);
        Level = level;
        MapEnemyInfo = mapEnemyInfo;
        OwnerId = ownerId;
        Pos = pos ?? string.Empty;
        MapId = mapEnemyInfo.MapId;
        if (GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(level) is { } row)
        {
            IncomeNum = row.IncomeNum;
            IncomeTime = row.IncomeTime;
            FirstBuyCost = row.FirstBuyPrice;
            FirstHBCost = row.FirstHBPrice;
            UpgradeHBRoi = row.UpgradeHBRoi;
            UnlockGetHB = row.UnlockHB;
            EntityScale = row.EntityScale;
            MovementSpeed = row.MovementSpeed;
            MobileDistance = row.MobileDistance;
            MobileTime = row.MobileTime;
        }
    }

    public int Level { get; }

    /// <summary>Gold paid by one payment.</summary>
    public double IncomeNum { get; }

    /// <summary>Seconds between payments.</summary>
    public float IncomeTime { get; }

    public double FirstBuyCost { get; }

    public int FirstHBCost { get; }

    public float UpgradeHBRoi { get; }

    public int UnlockGetHB { get; }

    /// <summary>The player-record entry of this animal, shared with the record.</summary>
    public MapEnemyInfo MapEnemyInfo { get; }

    /// <summary>Entity id of the map the animal belongs to; 0 for none.</summary>
    public int OwnerId { get; }

    /// <summary>Child path of the map to attach to.</summary>
    public string Pos { get; }

    public float EntityScale { get; }

    /// <summary>Wander speed in world units per second.</summary>
    public float MovementSpeed { get; }

    /// <summary>Length of one wander step.</summary>
    public float MobileDistance { get; }

    /// <summary>Seconds between wander decisions.</summary>
    public float MobileTime { get; }

    public int MapId { get; }

    /// <summary>Born of a merge: the animal pops in instead of just appearing.</summary>
    public bool PopIn { get; init; }
}
