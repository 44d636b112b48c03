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
}
