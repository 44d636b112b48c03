namespace Fendal.Balance.Content;

/// <summary>One animal level's identity: the shown Chinese name and the English name the art is drawn from.</summary>
internal sealed record AnimalEntry(string Name, string English);
