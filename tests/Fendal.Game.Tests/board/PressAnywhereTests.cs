/*
 * Presses the pointer at points worked out from the sprites as drawn and checks which entity
 * reacts: an animal enters the Touch state, a box gives way to an animal. DrawnPicture collects
 * the sprites through Renderers and returns their world rectangle, from which the tests take the
 * press point. Placing, running a frame, measuring and pressing must stay in that order, or the
 * point belongs to an earlier picture. InsideTheLineTests measures with the same helpers.
 */
using System.Numerics;
using Fendal.Engine;
using static Fendal.Game.Tests.Board.BoardFixture;

namespace Fendal.Game.Tests.Board;

/// <summary>A press anywhere on what the player sees of an animal, a box or a treasure picks it, not only at its feet.</summary>
public sealed class PressAnywhereTests
{
    /// <summary>
    /// Each number stands for five levels: group 0 covers levels 1 to 5 and group 9 covers 46 to
    /// 50, which is the maximum the test sets on the record.
    /// </summary>
    public static TheoryData<int> Maps() => [.. Enumerable.Range(0, 10)];

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryAnimal_IsPickedUpAtTheCentreAndNearTheTopOfItsPicture(int group)
    {
        var levels = Enumerable.Range((group * 5) + 1, 5).ToArray();
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = 50;
            Map(1001).MapAnimalInfos.AddRange(levels.Select(l => Animal(l, 1001)));
        });
        var animals = board.WaitForAnimals(5);
        Assert.Equal(levels, animals.Select(a => a.Level));

        foreach (var animal in animals)
        {
            // The fraction counts from the bottom edge, as world y points up: 0.9 on a picture two
            // units high presses 1.8 units above its lower edge.
            foreach (var (where, fraction) in new[] { ("centre", 0.5f), ("near the top", 0.9f) })
            {
                // Alone on the board, so that nothing else is under the pointer.
                for (var i = 0; i < animals.Count; i++)
                {
                    Place(animals[i], ReferenceEquals(animals[i], animal) ? new Vector2(0f, -2f) : new Vector2(60f + (i * 10f), 60f));
                }

                board.Game.Frames(1);
                var picture = DrawnPicture(animal);
                var point = new Vector2(picture.Center.X, picture.Y + (picture.Height * fraction));
                board.Game.Step($"press level {animal.Level} at the {where} of its picture", () => board.Press(point));
                board.Game.Frames(1);
                Assert.True(animal.State == EnemyState.Touch, $"level {animal.Level} at the {where} ({point}) of {picture} is not picked up");
                // The release has to come before the next press. The check below makes sure the
                // animal has left Touch, so that a later Touch can only come from a new press.
                board.Game.App.Input.State.PointerUp(InputState.MousePointerId, Screen(point));
                board.Game.Frames(3);
                Assert.NotEqual(EnemyState.Touch, animal.State);
            }
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void ABox_OpensFromAPressHighOnItsPicture(float fraction)
    {
        using var board = Start();
        board.Board.CreateBox(null);
        board.Game.Until("the drop box shows", () => board.Shown<ObstacleEntiy>().Count == 1);
        var box = board.Shown<ObstacleEntiy>().Single();
        Place(box, new Vector2(-1f, -2f));
        board.Game.Frames(1);

        var picture = DrawnPicture(box);
        board.Game.Step("press the drop box", () => board.Press(new Vector2(picture.Center.X, picture.Y + (picture.Height * fraction))));

        // Opening a box takes it off the board and yields exactly one animal, of level 1.
        Assert.Equal(1, board.WaitForAnimals(1).Single().Level);
        Assert.Empty(board.Shown<ObstacleEntiy>());
    }

    // A box answers for its own picture only: an animal standing just beside it, above or to its side, is picked.
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void APressBesideABox_PicksTheAnimalStandingThere(float right, float up)
    {
        using var board = Start(r => Map(1001).MapAnimalInfos.Add(Animal(1, 1001)));
        var animal = board.WaitForAnimals(1).Single();
        board.Board.CreateBox(null);
        board.Game.Until("the drop box shows", () => board.Shown<ObstacleEntiy>().Count == 1);
        var box = board.Shown<ObstacleEntiy>().Single();
        animal.IsGuide = true;
        Place(box, new Vector2(-1.5f, -4f));
        board.Game.Frames(1);
        var boxPicture = DrawnPicture(box);
        var animalPicture = DrawnPicture(animal);
        var feet = animal.CachedTransform.Position;

        // The animal's picture starts a quarter unit past the box's; the press is half a unit into the animal.
        var shift = new Vector2(
            right * (boxPicture.XMax + 0.25f - animalPicture.X),
            up * (boxPicture.YMax + 0.25f - animalPicture.Y));
        // The shift is a distance between picture edges, so adding it to the feet moves the
        // picture equally far. With the box's right edge at -1 and the animal's left edge at 2,
        // the shift is -2.75 and the picture then starts at -0.75; the other axis keeps its value.
        Place(animal, new Vector2(feet.X, feet.Y) + shift);
        board.Game.Frames(1);
        animalPicture = DrawnPicture(animal);
        var point = new Vector2(
            right > 0 ? animalPicture.X + 0.5f : animalPicture.Center.X,
            up > 0 ? animalPicture.Y + 0.5f : animalPicture.Center.Y);
        board.Game.Step("press the animal beside the box", () => board.Press(point));
        board.Game.Frames(1);

        Assert.Equal(EnemyState.Touch, animal.State);
        // A press that also reached the box would have opened and removed it.
        Assert.Single(board.Shown<ObstacleEntiy>());
    }

    /// <summary>The world rectangle of the opaque part of the object's pictures as they are drawn now.</summary>
    internal static Engine.Rect DrawnPicture(Entity entity)
    {
        // The first corner met replaces both extremes. The entity needs at least one active
        // renderer with a sprite, otherwise the extremes themselves are returned.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in Renderers(entity.SceneObject))
        {
            if (renderer.Sprite is not { } sprite || !renderer.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var bounds = sprite.OpaqueBounds;
            var matrix = renderer.SceneObject.Transform.LocalToWorldMatrix;
            // Two opposite corners are enough for moves, scaling and mirroring: a mirrored picture
            // swaps its left and right, and Min and Max sort them again.
            foreach (var corner in new[] { bounds.Min, bounds.Max })
            {
                var p = Vector2.Transform(corner, matrix);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        return Engine.Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The middle of the object's drawn picture.</summary>
    internal static Vector2 CentreOf(Entity entity) => DrawnPicture(entity).Center;

    /// <summary>
    /// Walks depth first, a node before its children, and includes hidden nodes, which DrawnPicture
    /// filters out.
    /// </summary>
    private static IEnumerable<SpriteRenderer> Renderers(SceneObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } renderer)
        {
            yield return renderer;
        }

        foreach (var child in obj.Children)
        {
            foreach (var found in Renderers(child))
            {
                yield return found;
            }
        }
    }
}
