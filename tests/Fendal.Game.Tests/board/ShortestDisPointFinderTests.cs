/*
 * Pins down the closest-pair search: which distance it finds, which pair it reports when several
 * are equally close, and in what order the two points come back. Small hand-made sets fix the tie
 * rules, random sets are compared with a brute-force search, and the last test feeds scene objects
 * in place of plain points.
 */
using System.Numerics;
using Fendal.Engine;

namespace Fendal.Game.Tests.Board;

public class ShortestDisPointFinderTests
{
    [Fact]
    public void TwoPoints_GiveThatPairWithTheSmallerXFirst()
    {
        // The points differ by 3 in x and 4 in y, hence the distance 5; they are given with the
        // larger x first to show that the result is ordered by x and not by input.
        var finder = new ShortestDisPointFinder([new Vector2(5, 1), new Vector2(2, 5)]);

        var result = finder.GetShortestDistance();

        Assert.Equal(5.0, result.Distance);
        Assert.Equal(new Vector2(2, 5), result.Point0);
        Assert.Equal(new Vector2(5, 1), result.Point1);
    }

    public static TheoryData<Vector2[], Vector2, Vector2> Ties => new()
    {
        // Three points: the first pair stays unless a later one is strictly closer.
        { [new(2, 0), new(0, 0), new(1, 0)], new(0, 0), new(1, 0) },
        // Equal halves: the right half (which shares the middle point) wins.
        { [new(3, 0), new(0, 0), new(2, 0), new(1, 0)], new(1, 0), new(2, 0) },
        // Both halves tie at 5 (the right wins), and the strip's equally close pair (0,0)-(3,4) does not replace it.
        { [new(20, 20), new(6, 0), new(0, 0), new(3, 4)], new(3, 4), new(6, 0) },
    };

    [Theory]
    [MemberData(nameof(Ties))]
    public void EqualDistances_KeepThePairFoundFirstInSearchOrder(Vector2[] points, Vector2 point0, Vector2 point1)
    {
        var result = new ShortestDisPointFinder([.. points]).GetShortestDistance();

        Assert.Equal((point0, point1), (result.Point0, result.Point1));
    }

    [Fact]
    public void DuplicatePoints_GiveDistanceZeroAndEqualPoints()
    {
        // The twin points stand apart in the input, at indexes 1 and 3, so they are found by their
        // coordinates and not by being neighbours in the list.
        var finder = new ShortestDisPointFinder([new Vector2(1, 1), new Vector2(9, 9), new Vector2(4, 2), new Vector2(9, 9), new Vector2(0, 7)]);

        var result = finder.GetShortestDistance();

        Assert.Equal(0.0, result.Distance);
        Assert.Equal(new Vector2(9, 9), result.Point0);
        Assert.Equal(new Vector2(9, 9), result.Point1);
    }

    [Fact]
    public void RandomSets_FindTheClosestDistanceAndStayStableOnRepeatedCalls()
    {
        // A fixed seed repeats the same 200 sets on each run, so a failing round can be
        // reproduced.
        var random = new Random(11);
        for (var round = 0; round < 200; round++)
        {
            var points = new List<Vector2>();
            var count = random.Next(2, 80);
            for (var i = 0; i < count; i++)
            {
                // A coarse grid makes equal coordinates and equal distances common.
                points.Add(new Vector2(random.Next(0, 30) * 0.5f, random.Next(0, 30) * 0.5f));
            }

            var expected = double.MaxValue;
            for (var a = 0; a < count; a++)
            {
                for (var b = a + 1; b < count; b++)
                {
                    // Comparing every pair gives the reference value, worked out before the finder
                    // receives the list. The float distance is widened to double, and the check
                    // below asks for exact equality, so the finder has to arrive at the same float
                    // result.
                    expected = Math.Min(expected, Vector2.Distance(points[a], points[b]));
                }
            }

            var finder = new ShortestDisPointFinder(points);
            var first = finder.GetShortestDistance();
            var again = finder.GetShortestDistance();

            Assert.Equal(expected, first.Distance);
            Assert.Equal(first.Distance, (double)Vector2.Distance(first.Point0, first.Point1));
            Assert.Equal((first.Point0, first.Point1), (again.Point0, again.Point1));
            // Neighbours in ascending x prove the whole list sorted; the finder exposes its points
            // in that order after a search, and the second call above ran on them already sorted.
            Assert.True(finder.Points.Zip(finder.Points.Skip(1)).All(p => p.First.X <= p.Second.X));
        }
    }

    [Fact]
    public void Entities_UseTheirWorldPositions()
    {
        var parent = new SceneObject("map");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var near = new SceneObject("a");
        parent.AddChild(near);
        near.Transform.LocalPosition = new Vector3(1, 1, 0);
        var far = new SceneObject("b") { };
        far.Transform.Position = new Vector3(0, 50, 0);
        // Local positions would put the first object at (1,1), 11 units away from this one, while
        // its world position (11,1) is 1 away. The z of 5 must not count either, or the distance
        // would be about 5.1.
        var other = new SceneObject("c");
        other.Transform.Position = new Vector3(12, 1, 5);

        var result = new ShortestDisPointFinder([near, far, other]).GetShortestDistance();

        Assert.Equal(1.0, result.Distance);
        Assert.Equal((new Vector2(11, 1), new Vector2(12, 1)), (result.Point0, result.Point1));
    }
}
