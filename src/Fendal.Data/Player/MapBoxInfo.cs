namespace Fendal;

/// <summary>One unopened drop box.</summary>
public sealed class MapBoxInfo
{
    public int Level;

    public int MapId;
}
