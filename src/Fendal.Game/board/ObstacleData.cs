namespace Fendal;

/// <summary>Data of a drop box or the facility: the owner map it sits on and, for a box, its level and record.</summary>
public class ObstacleData : EntityData
{
    public ObstacleData(int entityId, int typeId, int ownerId, string pos)
        : base(entityId, typeId)
    {
        OwnerId = ownerId;
        Pos = pos ?? string.Empty;
    }

    public ObstacleData(int entityId, int typeId, int level, int ownerId, string pos, MapBoxInfo? mapBox)
        : this(entityId, typeId, ownerId, pos)
    {
        Level = level;
        BoxInfo = mapBox;
    }

    public int Level { get; set; }

    public int OwnerId { get; set; }

    /// <summary>Child path of the owner to attach to; empty for its root.</summary>
    public string Pos { get; set; }

    public MapBoxInfo? BoxInfo { get; set; }
}
