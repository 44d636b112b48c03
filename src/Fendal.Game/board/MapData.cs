namespace Fendal;

/// <summary>Data of a map entity; its type id is the map's entity row (the map id).</summary>
public class MapData : EntityData
{
    public MapData(int entityId, int typeId)
        : base(entityId, typeId)
    {
    }
}
