using Fendal.Engine;

namespace Fendal;

/// <summary>The floating numbers that rise over animals when they pay out.</summary>
public sealed class GodNumComponent : Component
{
}
