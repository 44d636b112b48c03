namespace Fendal.Framework;

/// <summary>The in-game debugger window; the game does not use it.</summary>
public sealed class DebuggerComponent
{
}
