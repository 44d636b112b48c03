namespace Fendal.Engine;

/// <summary>
/// The game's one source of randomness. Seeded by the host, so headless runs, tests and bots repeat exactly.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from a new seed.</summary>
    public void Reset(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A uniform integer with 0 &lt;= value &lt; <paramref name="maxExclusive"/> (0 when the range is empty).</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : _random.Next(maxExclusive);

    /// <summary>A uniform integer with min &lt;= value &lt; max (min when the range is empty).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float with min &lt;= value &lt;= max.</summary>
    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + ((float)_random.NextDouble() * (maxInclusive - minInclusive));

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => _random.NextDouble();
}
