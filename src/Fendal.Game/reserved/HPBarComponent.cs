using Fendal.Engine;

namespace Fendal;

/// <summary>Hit-point bars over board objects; the merge board shows none.</summary>
public sealed class HPBarComponent : Component
{
}
