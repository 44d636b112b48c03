/*
 * Plays the game as a new player would and checks that progress survives a restart. PlayTutorial
 * takes a fresh game through the guide's steps and hands back the home form and the player's
 * record, which the first test then uses for a loop of merging and buying. CloseReward and
 * CloseNotice run at the start of each round, because either screen covers the board and would
 * take the next tap or drag. Animals and Boxes read the live entities anew on each call, so
 * conditions see the current board.
 */
using System.Numerics;
using Fendal.Game.Tests.Board;
using static Fendal.Game.Tests.Board.BoardFixture;

namespace Fendal.Game.Tests.Flow;

/// <summary>
/// A new player from a fresh installation, played only through the pointer: the tutorial (open the box, quick buy,
/// drag one animal onto the other), then buying and merging until the second map opens.
/// </summary>
public sealed class FirstRunTests
{
    private const string GuideAsset = "Assets/GameMain/GMResources/UI/UIForms/GuideForm.prefab";

    [Fact]
    public void ANewPlayer_PlaysTheTutorial_ThenMergesUpToTheSecondMap()
    {
        using var game = new GameHarness();
        var (home, record) = PlayTutorial(game);
        Assert.Equal([20004, 20005, 20006], game.AnalyticsIds().Where(id => id is > 20003 and < 20010));
        var quickBuy = home.mQuickBuyRT!;

        // Free play: buy and merge by hand until a level-6 animal opens the second map.
        PlayerService.Instance.AddGold(1e9);
        var second = record.MapDatas.Find(m => m.Id == 1002)!;
        // The round limit stops a run that makes no progress. Two equal animals merge into one a
        // level higher, so a level-6 animal is worth 2^5 = 32 of level 1 and takes 31 merges,
        // which 400 rounds leave ample room for.
        for (var round = 0; round < 400 && !second.Unlock; round++)
        {
            CloseReward(game);
            CloseNotice(game);
            // Only animals of the first map are paired, since a level-6 one may already stand on
            // the second. Animals is sorted by level and GroupBy keeps that order, so the lowest
            // level that has a pair is merged first.
            var pair = Animals().Where(a => a.EnemyData!.MapId == 1001).GroupBy(a => a.Level).FirstOrDefault(g => g.Count() >= 2);
            if (pair is not null)
            {
                var (a, b) = (pair.First(), pair.Skip(1).First());
                // Both points are looked up when the step runs and avoid spots covered by another
                // animal; otherwise the drag could pick up a neighbour of a different level.
                game.Step($"drag a level-{a.Level} animal onto the other", () => game.Drag(Screen(VisiblePoint(a)), Screen(VisiblePoint(b))));
                game.RunUntil(() => a.Dead, 1);
            }
            else
            {
                // The count is taken before the tap so that the wait can see it grow. On a full
                // map nothing is added; the notice that appears instead is closed at the start of
                // the next round.
                var count = Animals().Count;
                game.Step("tap quick buy", () => game.Tap(HomeForm.ScreenPoint(quickBuy, GameEntry.MainCamera, quickBuy.Rect.Center)!.Value));
                game.RunUntil(() => Animals().Count > count, 1);
            }

            game.Frames(3);
        }

        Assert.True(second.Unlock);
        Assert.True(record.UnluckMaxLevel >= 6);
        game.Until("the second map shows", () => GameEntry.Entity.GetAllLoadedEntities().Any(e => e.Logic is MapEntiy { MapId: 1002 }));
        game.Until("a level-6 animal stands on the second map", () => Animals().Any(a => a.Level == 6 && a.EnemyData!.MapId == 1002));
    }

    [Fact]
    public void AReturningPlayer_FindsTheBoardAsItWasSaved()
    {
        using var dataFolder = new Fendal.TestUtils.TempFolder();
        // The inner block disposes the first game before the second one opens the same folder, so
        // the two never run at once. The folder itself is declared first and therefore deleted
        // last.
        using (var first = new GameHarness(dataFolder: dataFolder.Path))
        {
            first.Until("the home screen shows the first map with one box and no animal", () => first.App.Services.UI.GetUIForm(UIFormId.HomeForm) is HomeForm && Animals().Count == 0 && Boxes().Count == 1);
            var record = PlayerService.Instance.UserData;
            // 4 is the index the tutorial ends on, so neither run should show the guide over the
            // board.
            record.GuideIndex = 4;
            var map = record.MapDatas.Find(m => m.Id == 1001)!;
            foreach (var level in (int[])[1, 1, 2, 3])
            {
                PlayerService.Instance.AddEnemy(new MapEnemyInfo { Id = level, MapId = 1001, Product = level });
            }

            // The save is made explicitly, so the test does not depend on a later automatic one.
            PlayerService.Instance.SaveUserDataMust();
            first.Frames(5);
        }

        using var again = new GameHarness(dataFolder: dataFolder.Path);
        again.Until("the saved four animals and the box are back on the board", () => Animals().Count == 4 && Boxes().Count == 1);
        // Animals sorts by level, so the comparison holds whatever order the entities were loaded
        // in.
        Assert.Equal([1, 1, 2, 3], Animals().Select(a => a.Level));
        Assert.Equal(4, PlayerService.Instance.UserData.GuideIndex);
        // A guide would need some frames to load, so its absence is checked only after it has had
        // time to appear.
        again.Frames(30);
        Assert.False(again.App.Services.UI.HasUIForm(GuideAsset));
    }

    /// <summary>A new animal level announces its reward over the board: wait for the close button and tap it, as a player does.</summary>
    private static void CloseReward(GameHarness game)
    {
        var ui = game.App.Services.UI;
        // A form that is still loading cannot be fetched yet, so without this wait a reward about
        // to open would be taken for none and would then cover the board in mid-round.
        game.RunUntil(() => !ui.IsLoadingUIForm(AssetUtility.GetUIFormAsset("UpgradeSuccessForm")), 5);
        if (ui.GetUIForm(UIFormId.UpgradeSuccessForm) is not UpgradeSuccessForm reward)
        {
            return;
        }

        var close = reward.gameObjects["mCloseButton"];
        // The button appears only after a delay, and the network-wait screen could still lie over
        // it; a tap before both are settled would be lost.
        game.Until("the reward's close button shows", () => close.ActiveSelf && !ui.HasUIForm(UIFormId.NetLoadingForm));
        game.Step("tap the reward's close button", () => game.Tap(HomeForm.ScreenPoint(close.RectTransform!, GameEntry.MainCamera, close.RectTransform!.Rect.Center)!.Value));
        game.Until("the reward screen closes", () => !ui.HasUIForm(UIFormId.UpgradeSuccessForm));

        // The day's first reward after the tutorial brings the sign-in calendar; a player closes it and plays on.
        game.RunUntil(() => !ui.IsLoadingUIForm(AssetUtility.GetUIFormAsset("SigninForm")), 5);
        if (ui.GetUIForm(UIFormId.SigninForm) is SigninForm signin)
        {
            var closeSignin = signin.gameObjects["CloseButton"].RectTransform!;
            // The calendar scales up as it opens. Waiting until the button is at 0.999 of full
            // size means the tap point is computed from its final place.
            game.Until("the calendar has popped in", () => signin.gameObjects["CloseButton"].Transform.LossyScale.X >= 0.999f);
            game.Step("close the sign-in calendar", () => game.Tap(HomeForm.ScreenPoint(closeSignin, GameEntry.MainCamera, closeSignin.Rect.Center)!.Value));
            game.Until("the calendar closes", () => !ui.HasUIForm(UIFormId.SigninForm));
        }
    }

    /// <summary>
    /// A tap that lands on a drop box while the map is full, or quick buy on a full map, brings the "map full" notice,
    /// which covers the board until it is closed: a player closes it and plays on.
    /// </summary>
    private static void CloseNotice(GameHarness game)
    {
        var ui = game.App.Services.UI;
        // The notice may still be loading from the last round's tap, so it gets up to five seconds
        // before it is taken as not shown.
        game.RunUntil(() => !ui.IsLoadingUIForm(AssetUtility.GetUIFormAsset("NoticeForm")), 5);
        if (ui.GetUIForm(UIFormId.NoticeForm) is not NoticeForm notice)
        {
            return;
        }

        var button = notice.gameObjects["mButton"];
        game.Until("the notice has popped in", () => button.Transform.LossyScale.X >= 0.999f);
        game.Step("close the notice", () => game.Tap(HomeForm.ScreenPoint(button.RectTransform!, GameEntry.MainCamera, button.RectTransform!.Rect.Center)!.Value));
        game.Until("the notice closes", () => !ui.HasUIForm(UIFormId.NoticeForm));
    }

    /// <summary>The first run's tutorial, played through the pointer: open the box, quick buy, drag one animal onto the other.</summary>
    internal static (HomeForm Home, GMUserData Record) PlayTutorial(GameHarness game)
    {
        // The guide index marks the progress: 1 waits for the box, 2 for quick buy, 3 for the drag
        // and 4 means finished. Each wait checks the index together with the board, so a step
        // begins only when the previous one has taken effect. The game must be a fresh one, as a
        // saved index of 4 would never match the first wait.
        var ui = game.App.Services.UI;
        game.Until("the home screen replaces the loading screen", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm && !ui.HasUIForm(Loading.AssetName));
        var home = (HomeForm)ui.GetUIForm(UIFormId.HomeForm)!;
        var record = PlayerService.Instance.UserData;

        game.Until("the first map shows one box and the guide points at it", () => record.GuideIndex == 1 && Boxes().Count == 1 && ui.HasUIForm(GuideAsset));
        game.Step("tap the drop box", () =>
        {
            // The box's position is read inside the step, at the moment of the tap, and the tap is
            // aimed 0.3 units above it.
            var boxAt = Boxes().Single().CachedTransform.Position;
            game.Tap(Screen(new Vector2(boxAt.X, boxAt.Y + 0.3f)));
        });
        game.Until("an animal stands on the board", () => record.GuideIndex == 2 && Animals().Count == 1);

        game.Until("the guide points at the quick-buy button", () => ui.HasUIForm(GuideAsset));
        // The gold is noted before the tap so that the later comparison proves the second animal
        // was paid for.
        var gold = record.Gold;
        game.Step("tap quick buy through the guide's hole", () =>
        {
            var quickBuy = home.mQuickBuyRT!;
            game.Tap(HomeForm.ScreenPoint(quickBuy, GameEntry.MainCamera, quickBuy.Rect.Center)!.Value);
        });
        game.Until("a second animal stands on the board and the drag guide shows", () => record.GuideIndex == 3 && Animals().Count == 2 && ui.HasUIForm(GuideAsset));
        Assert.True(record.Gold < gold);

        game.Step("drag one animal onto the other", () =>
        {
            var animals = Animals();
            game.Drag(Grip(animals[0]), Grip(animals[1]));
        });
        // The pattern matches a list of exactly one animal of level 2, so both level-1 animals
        // must be gone and not merely a new one added.
        game.Until("one animal of level 2 is left", () => Animals() is [{ Level: 2 }]);
        Assert.Equal(4, record.GuideIndex);
        game.Until("the guide closes", () => !ui.HasUIForm(GuideAsset));
        return (home, record);
    }

    /// <summary>
    /// Dead animals can stay loaded for a while after a merge and are left out, or the counts would
    /// be too high. Sorting by level and then id gives a fixed order for indexing; a null entity
    /// list counts as empty.
    /// </summary>
    private static List<EnemyBaseEntiy> Animals() =>
        [.. (GameEntry.Entity.GetAllLoadedEntities() ?? []).Select(e => e.Logic).OfType<EnemyBaseEntiy>().Where(a => !a.Dead).OrderBy(a => a.Level).ThenBy(a => a.Id)];

    /// <summary>
    /// The exact type check leaves out classes derived from ObstacleEntiy, which OfType alone would
    /// let through.
    /// </summary>
    private static List<ObstacleEntiy> Boxes() =>
        [.. (GameEntry.Entity.GetAllLoadedEntities() ?? []).Select(e => e.Logic).OfType<ObstacleEntiy>().Where(o => o.GetType() == typeof(ObstacleEntiy) && !o.Dead)];

    private static Vector2 Grip(Entity animal) => Screen(BoardFixture.Grip(animal));

    /// <summary>A point of the animal's body that no animal in front of it covers: where a player would take it.</summary>
    private static Vector2 VisiblePoint(EnemyBaseEntiy animal)
    {
        var box = animal.SceneObject.GetComponent<Fendal.Engine.BoxCollider2D>()!;
        box.GetWorldBox(out var centre, out var half);
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 5; column++)
            {
                // The grid tries 25 points at -0.8, -0.4, 0, 0.4 and 0.8 of the half size on each
                // axis, since (0 - 2) / 2.5 is -0.8. They stay clear of the collider's edge, where
                // a hit would be uncertain.
                var p = centre + (half * new Vector2((column - 2) / 2.5f, (row - 2) / 2.5f));
                // OverlapPoint must return this very collider; getting another one means that
                // something else would take the press at that point.
                if (ReferenceEquals(Fendal.Engine.Physics2D.OverlapPoint(GameEntry.World, p), box))
                {
                    return p;
                }
            }
        }

        // If no grid point is free, the usual grip point is used, and the drag may then take hold
        // of another animal.
        return BoardFixture.Grip(animal);
    }
}
