namespace Fendal.Balance.Model;

/// <summary>A value that changes linearly between control points over the animal levels, flat beyond the ends.</summary>
internal sealed class Curve
{
    private readonly (int Level, double Value)[] m_Points;

    public Curve(params (int Level, double Value)[] points)
    {
        if (points.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one point.", nameof(points));
        }

        for (var i = 1; i < points.Length; i++)
        {
            if (points[i].Level <= points[i - 1].Level)
            {
                throw new ArgumentException("Curve points must rise in level.", nameof(points));
            }
        }

        m_Points = points;
    }

    public IReadOnlyList<(int Level, double Value)> Points => m_Points;

    public double At(int level)
    {
        if (level <= m_Points[0].Level)
        {
            return m_Points[0].Value;
        }

        for (var i = 1; i < m_Points.Length; i++)
        {
            var (l1, v1) = m_Points[i];
            if (level <= l1)
            {
                var (l0, v0) = m_Points[i - 1];
                return v0 + ((v1 - v0) * (level - l0) / (l1 - l0));
            }
        }

        return m_Points[^1].Value;
    }

    /// <summary>Start value times the factors of every step below <paramref name="level"/> (the factor at L leads from L to L + 1).</summary>
    public double Compound(double start, int level)
    {
        var value = start;
        for (var l = 1; l < level; l++)
        {
            value *= At(l);
        }

        return value;
    }
}
