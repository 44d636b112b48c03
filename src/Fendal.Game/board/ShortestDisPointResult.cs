/*
 * Holds the outcome of a closest-pair search, filled by GetShortestDistance; the distance is
 * stored, so setting a point later does not recompute it.
 */
using System.Numerics;

namespace Fendal;

/// <summary>The closest pair found and its distance.</summary>
public sealed class ShortestDisPointResult
{
    public ShortestDisPointResult(double distance, Vector2 point0, Vector2 point1)
    {
        Distance = distance;
        Point0 = point0;
        Point1 = point1;
    }

    public double Distance { get; set; }

    public Vector2 Point0 { get; set; }

    public Vector2 Point1 { get; set; }

    public override string ToString() => $"{Distance} {Point0} {Point1}";
}
