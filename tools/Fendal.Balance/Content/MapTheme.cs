namespace Fendal.Balance.Content;

/// <summary>One map's theme: the shown Chinese name and its English name for the art.</summary>
internal sealed record MapTheme(string Name, string English);
