namespace Fendal.AssetForge.Core;

/// <summary>A small seeded generator (xorshift64*), so every run places the same decorations.</summary>
internal sealed class Rng
{
    private ulong m_State;

    public Rng(ulong seed)
    {
        m_State = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        if (m_State == 0)
        {
            m_State = 1;
        }
    }

    public ulong NextULong()
    {
        m_State ^= m_State >> 12;
        m_State ^= m_State << 25;
        m_State ^= m_State >> 27;
        return m_State * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A value in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float Range(float min, float max) => (float)(min + (max - min) * NextDouble());

    public int Next(int maxExclusive) => (int)(NextDouble() * maxExclusive);
}
