/*
 * Merges two level-2 animals into a level-3 one by dragging, then watches the main camera to see
 * whether the screen shook. The camera's resting position is taken before the drag, sampled
 * against for 40 frames after the merge, and must be reached again at the end whether or not a
 * shake ran.
 */
using System.Numerics;
using static Fendal.Game.Tests.Board.BoardFixture;

namespace Fendal.Game.Tests.Board;

public sealed class ScreenShakeTests
{
    [Theory]
    [InlineData(true, 2, true)] // level 3 is new: shake
    [InlineData(false, 2, false)] // the player turned shaking off
    [InlineData(true, 5, false)] // level 3 was reached before
    public void AMerge_ShakesTheScreen_OnlyForANewHighestLevelWithShakingOn(bool gameShake, int maxLevel, bool shakes)
    {
        using var board = Start(r =>
        {
            r.GameShake = gameShake;
            r.UnluckMaxLevel = maxLevel;
            Map(1001).MapAnimalInfos.AddRange([Animal(2, 1001), Animal(2, 1001)]);
        });
        var animals = board.WaitForAnimals(2);
        Place(animals[0], new Vector2(-2.5f, -1f));
        Place(animals[1], new Vector2(2f, -1.5f));
        board.Game.Frames(2);
        var camera = GameEntry.MainCamera.SceneObject.Transform;
        var still = camera.Position;

        board.Game.Step("drag one animal onto the other", () => board.Drag(Grip(animals[0]), Grip(animals[1])));
        board.Game.Until("the two merge", () => board.Animals() is [{ Level: 3 }]);
        var moved = false;
        // Any single displaced frame is enough for moved, and the 40 frames must also outlast the
        // shake, since IsShaking has to be false afterwards.
        for (var i = 0; i < 40; i++)
        {
            board.Game.Frames(1);
            moved |= camera.Position != still;
        }

        Assert.Equal(shakes ? 1 : 0, board.Board.Shake.Started);
        Assert.Equal(shakes, moved);
        Assert.False(board.Board.Shake.IsShaking);
        Assert.True(Vector3.Distance(still, camera.Position) < 1e-4f, "the camera should come back to where it stood");
    }
}
