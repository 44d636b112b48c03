namespace Fendal;

/// <summary>One treasure prop dropped on a map and not yet picked up.</summary>
public sealed class MapPropInfo
{
    /// <summary>The treasure row the prop pays.</summary>
    public int Id;

    public int MapId;
}
