namespace Fendal.Framework;

/// <summary>Network channels; the game talks to its server through web requests instead.</summary>
public sealed class NetworkComponent
{
}
