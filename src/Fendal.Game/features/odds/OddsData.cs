namespace Fendal;

/// <summary>What the odds dialog shows: the pool's name and its prizes; no lines when the pool cannot be drawn.</summary>
public sealed record OddsData(string Title, IReadOnlyList<OddsLine> Lines);
