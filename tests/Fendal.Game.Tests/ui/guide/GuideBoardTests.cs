/*
 * Plays the drag step of the guide on a real board: two animals are created, the guide is opened
 * with a hole over both, and a tap and then a drag are sent through it. The guide index and the
 * slot positions are set before the game starts. The hole is built from the animals' screen
 * positions, so the guide can open only once they stand still. The tap must change nothing; the
 * merge must advance the index and close the guide.
 */
using System.Numerics;
using Fendal.Engine;
using Fendal.Game.Tests.Board;

namespace Fendal.Game.Tests.Guide;

/// <summary>The guide over the real board: it needs the arcade game mode.</summary>
public sealed class GuideBoardTests
{
    [Fact]
    public void DragStep_APressAloneKeepsTheGuide_TheMergeFinishesIt()
    {
        using var guide = new GuideGame();
        var game = guide.Game;
        var player = PlayerService.Instance;
        player.UserData.GuideIndex = 3;
        var slot = new Vector3(-1.2f, -1f, 0f);
        game.App.Services.DataNode.SetData("GuidePos1", slot);
        game.App.Services.DataNode.SetData("GuidePos2", slot + new Vector3(2.5f, 0f, 0f));
        var procedure = Assert.IsType<ProcedureMain>(game.App.CurrentProcedure);
        procedure.StartGame(GameMode.Arcade);
        game.Frames(2);
        // Both events carry the same info, so the animals are alike and able to merge.
        for (var i = 0; i < 2; i++)
        {
            game.App.Services.Event.Fire(this, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo(1, slot)));
            game.Frames(2);
        }

        game.Until("two animals stand on the guide's slots", () => Animals().Count == 2);
        // A few more frames let the animals settle before their grip points are measured.
        game.Frames(5);
        var animals = Animals();
        var first = ScreenOf(BoardFixture.Grip(animals[0]));
        var second = ScreenOf(BoardFixture.Grip(animals[1]));

        // The hole: a bare rectangle on the test canvas over both animals, as the home screen's third anchor is.
        var root = guide.UIRoot.RectTransform!;
        var hole = new SceneObject("Hole", isUI: true);
        guide.Button.SceneObject.Parent!.AddChild(hole);
        var rect = root.Rect;
        var middle = (first + second) / 2f;
        // Turns a screen pixel into a canvas point: dividing by the screen size gives a fraction
        // from 0 to 1, which is scaled to the canvas and counted from its lower corner. In a
        // 540x960 window, pixel (270, 480) becomes (0.5, 0.5), the middle of the canvas.
        hole.RectTransform!.AnchoredPosition = rect.Min + (middle / new Vector2(game.App.ScreenWidth, game.App.ScreenHeight) * new Vector2(rect.Width, rect.Height));
        hole.RectTransform.SizeDelta = new Vector2(rect.Width * 0.9f, rect.Height * 0.5f);
        guide.Open(hole.RectTransform);

        game.Step("tap one animal through the guide's hole", () => guide.Tap(first));
        game.Frames(5);
        Assert.Equal(3, player.UserData.GuideIndex);
        Assert.True(guide.UI.HasUIForm(UIFormId.GuideForm));
        Assert.Equal(2, Animals().Count);

        // The start point is measured again, as the tap may have shifted the animal.
        game.Step("drag it onto the other", () => game.Drag(ScreenOf(BoardFixture.Grip(animals[0])), second));
        // The pattern matches a list of exactly one animal at level 2, so both old ones must be
        // gone from it.
        game.Until("the two merge into one of level 2", () => Animals() is [{ Level: 2 }]);
        game.Frames(5);
        Assert.Equal(4, player.UserData.GuideIndex);
        Assert.False(guide.UI.HasUIForm(UIFormId.GuideForm));
        Assert.Contains(20006, game.AnalyticsIds());
    }

    private static Vector2 ScreenOf(Vector2 world)
    {
        var screen = GameEntry.MainCamera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Dead animals are left out, so a merged pair stops counting even while its entities are still
    /// loaded. Sorting by id keeps the indexes steady between calls, and a null entity list counts
    /// as empty.
    /// </summary>
    private static List<EnemyBaseEntiy> Animals() =>
        [.. (GameEntry.Entity.GetAllLoadedEntities() ?? []).Select(e => e.Logic).OfType<EnemyBaseEntiy>().Where(a => !a.Dead).OrderBy(a => a.Id)];
}
