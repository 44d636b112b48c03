namespace Fendal;

/// <summary>A dialog base with no members; no screen derives from it.</summary>
public abstract class FDDialogBase : FDLayerBase
{
}
