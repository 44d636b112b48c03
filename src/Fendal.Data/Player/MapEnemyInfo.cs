namespace Fendal;

/// <summary>One animal standing on a map; the board object of the animal holds this very entry.</summary>
public sealed class MapEnemyInfo
{
    public int Id;

    public int MapId;

    public double Product;
}
