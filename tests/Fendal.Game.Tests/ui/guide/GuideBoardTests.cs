using System.Numerics;
using Fendal.Engine;

namespace Fendal.Game.Tests.Guide;

/// <summary>The guide over the real board: it needs the arcade game mode.</summary>
public sealed class GuideBoardTests
{
    [Fact]
    public void DragStep_TouchOnAnAnimalThroughTheHole_FinishesTheTutorial()
    {
        using var guide = new GuideGame();
        var game = guide.Game;
        var player = PlayerService.Instance;
        player.UserData.GuideIndex = 3;
        var slot = new Vector3(0f, -1f, 0f);
        game.App.Services.DataNode.SetData("GuidePos1", slot);
        game.App.Services.DataNode.SetData("GuidePos2", slot + new Vector3(1.5f, 0f, 0f));
        var procedure = Assert.IsType<ProcedureMain>(game.App.CurrentProcedure);
        procedure.StartGame(GameMode.Arcade);
        game.Frames(2);
        game.App.Services.Event.Fire(this, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo(1, slot)));
        SceneObject? animal = null;
        game.Until("an animal comes onto the board", () => (animal = FindTagged(game.App.Scene, "Enemy")) is not null);
        game.Frames(5);

        // The hole: a bare rectangle on the test canvas over the animal, as the home screen's third anchor is.
        var screen = GameEntry.MainCamera.WorldToScreenPoint(animal!.Transform.Position);
        var root = guide.UIRoot.RectTransform!;
        var hole = new SceneObject("Hole", isUI: true);
        guide.Button.SceneObject.Parent!.AddChild(hole);
        var rect = root.Rect;
        hole.RectTransform!.AnchoredPosition = rect.Min + (new Vector2(screen.X / game.App.ScreenWidth, screen.Y / game.App.ScreenHeight) * new Vector2(rect.Width, rect.Height));
        hole.RectTransform.SizeDelta = new Vector2(300, 300);
        guide.Open(hole.RectTransform);

        game.Step("tap the animal through the guide's hole", () => guide.Tap(new Vector2(screen.X, screen.Y)));
        game.Frames(5);

        Assert.Equal(4, player.UserData.GuideIndex);
        Assert.False(guide.UI.HasUIForm(UIFormId.GuideForm));
        Assert.Contains(20006, game.AnalyticsIds());
    }

    private static SceneObject? FindTagged(Engine.Scene scene, string tag)
    {
        foreach (var root in scene.Roots)
        {
            if (Find(root) is { } found)
            {
                return found;
            }
        }

        return null;

        SceneObject? Find(SceneObject node)
        {
            if (node.ActiveInHierarchy && string.Equals(node.Tag, tag, StringComparison.Ordinal))
            {
                return node;
            }

            foreach (var child in node.Children)
            {
                if (Find(child) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }
}
