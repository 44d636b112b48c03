namespace Fendal.Game.Tests;

/// <summary>A screen with no behaviour of its own, to stack under others.</summary>
public sealed class PlainForm : UGuiForm
{
}
