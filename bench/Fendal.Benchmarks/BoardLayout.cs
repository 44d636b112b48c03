namespace Fendal.Benchmarks;

/// <summary>How the animals of a scale benchmark stand.</summary>
public enum BoardLayout
{
    /// <summary>Every animal of the highest level, wandering: nothing can merge.</summary>
    Highest,

    /// <summary>Pairs of equal animals of levels 2 to 49 left touching: every animal casts each frame.</summary>
    Touching,
}
