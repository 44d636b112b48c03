using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Where a new box, treasure or animal stands on its map: of a few random spots where its whole picture fits inside
/// the line, the one whose picture keeps farthest from the pictures already there. Drawn one by one, they spread
/// over the map instead of landing on each other, and a full map still gives the least crowded spot.
/// </summary>
internal static class FreeSpot
{
    /// <summary>Random spots tried per placement: enough to find a gap on a busy map, cheap beside a show.</summary>
    public const int Tries = 24;

    // The pictures on the map while one placement runs; placements happen one at a time on the game thread.
    [ThreadStatic]
    private static List<(Vector2 Center, Vector2 Half)>? t_Others;

    /// <summary>
    /// The feet position, in the object's parent coordinates, inside <paramref name="feet"/> (where the whole picture
    /// stays inside the line) farthest from the other pictures on <paramref name="map"/>. <paramref name="grow"/>
    /// widens the picture by room it needs above its resting box (a bob).
    /// </summary>
    public static Vector3 Find(MapEntiy map, EntityLogic self, BoxCollider2D body, Rect feet, float grow = 0f)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(body);
        var transform = self.CachedTransform;
        var local = transform.LocalPosition;
        var parent = transform.Parent;
        var random = GameEntry.Random;

        // The picture's box relative to the feet, as it is now.
        body.GetWorldBox(out var center, out var half);
        var feetWorld = transform.Position;
        var offset = new Vector2(center.X - feetWorld.X, center.Y - feetWorld.Y + (grow / 2f));
        half.Y += grow / 2f;

        var others = t_Others ??= [];
        others.Clear();
        foreach (var child in GameEntry.Entity.GetChildEntities(map.Id))
        {
            if (ReferenceEquals(child.Logic, self) || child.Handle.GetComponent<BoxCollider2D>() is not { IsLive: true } collider)
            {
                continue;
            }

            collider.GetWorldBox(out var otherCenter, out var otherHalf);
            others.Add((otherCenter, otherHalf));
        }

        var best = local;
        var bestGap = float.NegativeInfinity;
        for (var i = 0; i < Tries; i++)
        {
            var spot = new Vector3(random.Range(feet.X, feet.XMax), random.Range(feet.Y, feet.YMax), local.Z);
            var world = parent?.TransformPoint(spot) ?? spot;
            var gap = Gap(new Vector2(world.X, world.Y) + offset, half, others);
            if (gap > bestGap)
            {
                (best, bestGap) = (spot, gap);
            }

            // Nothing else on the map: the first spot is as good as any.
            if (others.Count == 0)
            {
                break;
            }
        }

        others.Clear();
        return best;
    }

    /// <summary>The smallest clearance between the box and any other: negative where they overlap, deeper the more.</summary>
    private static float Gap(Vector2 center, Vector2 half, List<(Vector2 Center, Vector2 Half)> others)
    {
        var smallest = float.PositiveInfinity;
        foreach (var (otherCenter, otherHalf) in others)
        {
            var gap = MathF.Max(
                MathF.Abs(center.X - otherCenter.X) - (half.X + otherHalf.X),
                MathF.Abs(center.Y - otherCenter.Y) - (half.Y + otherHalf.Y));
            smallest = MathF.Min(smallest, gap);
        }

        return smallest;
    }
}
