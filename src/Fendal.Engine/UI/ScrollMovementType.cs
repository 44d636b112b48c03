namespace Fendal.Engine;

/// <summary>What a scroll view does when its content is pulled past an edge.</summary>
public enum ScrollMovementType
{
    /// <summary>The content goes anywhere.</summary>
    Unrestricted = 0,

    /// <summary>The content stretches past the edge and springs back after release.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edge.</summary>
    Clamped = 2,
}
