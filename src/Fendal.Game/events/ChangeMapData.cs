namespace Fendal;

/// <summary>One half of a map change: the map it is for, whether it leaves (1) or arrives (2), and the slide direction.</summary>
public sealed class ChangeMapData
{
    public int MapId;

    public int Index;

    public int Dir;
}
