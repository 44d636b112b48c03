using System.Numerics;

namespace Fendal;

/// <summary>Data of a timed effect; a keep time of 0 keeps it until something hides it.</summary>
public class EffectData : EntityData
{
    public EffectData(int entityId, int typeId, int ownerId, string pos, float keepTime, int depth)
        : base(entityId, typeId)
    {
        OwnerId = ownerId;
        Pos = pos ?? string.Empty;
        KeepTime = keepTime;
        Depth = depth;
    }

    public EffectData(int entityId, int typeId, int ownerId, string pos, int hpNum, int numType)
        : base(entityId, typeId)
    {
        OwnerId = ownerId;
        Pos = pos ?? string.Empty;
        HpNum = hpNum;
        NumType = numType;
    }

    public int OwnerId { get; set; }

    public float KeepTime { get; set; }

    public string Pos { get; set; }

    public int Depth { get; set; }

    public int NumType { get; set; }

    public int HpNum { get; set; }

    /// <summary>
    /// This data under a new entity id and place, for a sender that shows the same effect again and again: an effect
    /// reads its data only when it shows, so the data can serve the next one once the last one has shown.
    /// </summary>
    public EffectData Again(int entityId, Vector3 position)
    {
        m_Id = entityId;
        Position = position;
        return this;
    }
}
