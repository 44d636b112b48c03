namespace Fendal.Framework;

/// <summary>Finite-state machines beyond the procedures; the game does not use it directly.</summary>
public sealed class FsmComponent
{
}
