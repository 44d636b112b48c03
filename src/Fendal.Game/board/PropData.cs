namespace Fendal;

/// <summary>Data of a treasure prop: the treasure row it pays and the map it lies on.</summary>
public class PropData : EntityData
{
    public PropData(int entityId, int typeId, GMTreasureInfo treasureInfo, int ownerId, string pos)
        : base(entityId, typeId)
    {
        TreasureInfo = treasureInfo;
        OwnerId = ownerId;
        Pos = pos ?? string.Empty;
    }

    public GMTreasureInfo TreasureInfo { get; set; }

    public int OwnerId { get; set; }

    public string Pos { get; set; }

    /// <summary>The player-record entry of the prop, removed when it is picked up.</summary>
    public MapPropInfo? PropInfo { get; set; }
}
