using Fendal.Framework;

namespace Fendal;

/// <summary>A form base with no members; no screen derives from it.</summary>
public abstract class FDLayerBase : UIFormLogic
{
}
