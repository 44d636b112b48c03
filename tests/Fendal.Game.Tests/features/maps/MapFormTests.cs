/*
 * Drives the map screen inside a simulated game: OpenMaps shapes the player's record, opens the
 * form over the home screen and clears the recorded requests and battle events. Tests then tap
 * rows, found by map id, and compare what was recorded since with the record, the map table and
 * the log. Because the lists are cleared after opening, asserts on them see only what the tap
 * caused. A test that opens a game also disposes it; the form belongs to that game and is not
 * released separately. Direction is the one rule checked without a game, and the tap tests check
 * that its value reaches the battle events.
 */
using Fendal.Game.Tests.Home;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Maps;

public sealed class MapFormTests
{
    /// <summary>
    /// The home screen over a record with maps 1001 to 1003 open, <paramref name="nowMapId"/> current and 1003 the
    /// newly unlocked one, then the map screen opened on it.
    /// </summary>
    private static (HomeGame Home, MapForm Form) OpenMaps(int nowMapId = 1001, Action<GMUserData>? shape = null)
    {
        var home = new HomeGame(game =>
        {
            var record = PlayerService.Instance.UserData;
            foreach (var map in record.MapDatas.Where(m => m.Id <= 1003))
            {
                map.Unlock = true;
            }

            record.MapDatas.Find(m => m.Id == 1003)!.New = true;
            record.NewMapId = 1003;
            record.NowMapId = nowMapId;
            // Runs last, so a test can override the unlocks and flags set above, for instance to
            // open the maps up to 1009 or to add a map the table lacks.
            shape?.Invoke(record);
        });
        var ui = home.Game.Services.UI;
        Assert.NotNull(HomeLinks.OpenUIForm(UIFormId.MapForm));
        // A non-null result from OpenUIForm does not yet mean the form can be used, so the form
        // itself is waited for before the cast below.
        home.Game.Until("the map screen opens", () => ui.GetUIForm(UIFormId.MapForm) is MapForm);
        home.Game.Frames(20);
        // Opening the map screen leaves entries of its own here. Without this clearing, asserts
        // that expect exactly one request, or none, would count them.
        home.Requests.Clear();
        home.Battle.Clear();
        return (home, (MapForm)ui.GetUIForm(UIFormId.MapForm)!);
    }

    /// <summary>
    /// Single makes the lookup a check too: it throws when no row, or more than one, is bound to
    /// the map id.
    /// </summary>
    private static MapItem Row(MapForm form, int mapId) => form.Items.Single(i => i.data!.Id == mapId);

    private static void TapRow(HomeGame home, MapItem row)
    {
        // The tap lands at the centre of the row's lock text, converted to a screen point through
        // the main camera, so the row has to be inside the visible part of the list.
        var rect = row.mLockText!.SceneObject.RectTransform!;
        home.Game.Tap(HomeForm.ScreenPoint(rect, GameEntry.MainCamera, rect.Rect.Center)!.Value);
        home.Game.Frames(2);
    }

    /// <summary>
    /// Keeps the order in which the events were sent, which the tests rely on to tell the map left
    /// from the map entered.
    /// </summary>
    private static ChangeMapData[] Changes(HomeGame home) =>
        home.Battle.Where(e => e.EventType == BattleEventType.ChangeMap).Select(e => (ChangeMapData)e.UserData!).ToArray();

    /// <summary>
    /// Only the order of the ids counts, not their distance: going from 1003 or from 1002 to 1001
    /// both give 1, while 1001 to 1003 gives -1.
    /// </summary>
    [Theory]
    [InlineData(1003, 1001, 1)]
    [InlineData(1001, 1003, -1)]
    [InlineData(1002, 1001, 1)]
    public void Direction_IsMinusOneTowardsAHigherMapId(int now, int target, int dir) =>
        Assert.Equal(dir, MapForm.Direction(now, target));

    [Fact]
    public void Opening_ShowsARowPerMapOfTheRecord_WithLocksGreyPicturesAndTheBadge()
    {
        var (home, form) = OpenMaps();
        using var _ = home;

        // Compares the ids as sequences, so a missing, extra or misplaced row fails here before
        // any row is looked at in detail.
        Assert.Equal(home.Record.MapDatas.Select(m => m.Id), form.Items.Select(i => i.data!.Id));
        foreach (var row in form.Items)
        {
            var map = row.data!;
            var info = home.Game.Services.DataTable.GetDataTable<GMMapInfo>()!.GetDataRow(map.Id)!;
            Assert.Equal(map.Unlock ? "前往" : "未解锁", row.mLockText!.Value);
            Assert.Equal(info.MapDesName, row.mMapNameText!.Value);
            Assert.Equal(info.IconName, row.mMapIcon!.Sprite?.Name);
            // A picture without a material counts as not grey, so an unlocked map passes with no
            // material at all while a locked one needs a greyscale material.
            Assert.Equal(!map.Unlock, row.mMapIcon.Material?.Grayscale ?? false);
            Assert.Equal(map.Id == 1003, row.mNewImage!.ActiveSelf);
            Assert.False(row.Node2!.ActiveSelf);
        }

        Assert.Empty(home.Game.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The two cases run in opposite directions between the same maps, so a fixed or swapped sign
    /// would fail one of them.
    /// </summary>
    [Theory]
    [InlineData(1003, 1001, 1)]
    [InlineData(1001, 1003, -1)]
    public void ChoosingAnotherOpenMap_ClosesAndSendsTheTwoChangesWithTheirDirection(int now, int target, int dir)
    {
        var (home, form) = OpenMaps(now);
        using var _ = home;

        home.Game.Step("tap the row of the target map", () => TapRow(home, Row(form, target)));

        Assert.False(home.Game.Services.UI.HasUIForm(UIFormId.MapForm));
        Assert.Empty(form.Items);
        var changes = Changes(home);
        // The map left comes first with index 1, the target second with index 2, and both carry
        // the same direction. From 1003 to 1001 that is (1003, 1, 1) and then (1001, 2, 1).
        Assert.Equal([(now, 1, dir), (target, 2, dir)], changes.Select(c => (c.MapId, c.Index, c.Dir)));
        Assert.Equal(target, home.Record.NowMapId);
        Assert.Contains(home.Game.Bridge.Calls, c => c.Method == "onEvent" && c.Args is [40006, string id] && id == target.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A successful change opens no tip and no other form.
        Assert.Empty(home.Requests);

        // The board slides the target map into the middle of the view.
        var arriving = home.Game.Services.Entity.GetAllLoadedEntities().Select(e => e.Logic).OfType<MapEntiy>().Single(m => m.MapId == target);
        // The cast drops the fraction of a frame, so a slide of 30.9 frames would count as 30; the
        // five extra frames make up for that and let the slide finish before the position is read.
        home.Game.Frames((int)(MapEntiy.SlideSeconds / GameHarness.FrameSeconds) + 5);
        Assert.Equal(-5.4f, arriving.CachedTransform.Position.X, 2);
    }

    [Fact]
    public void ChoosingTheCurrentMap_ShowsItsTipAndChangesNothing()
    {
        var (home, form) = OpenMaps(1002);
        using var _ = home;
        var ui = home.Game.Services.UI;

        home.Game.Step("tap the current map", () => TapRow(home, Row(form, 1002)));
        home.Game.Until("the notice opens", () => ui.GetUIForm(UIFormId.NoticeForm) is NoticeForm);

        // Exactly one request is allowed, with 1 as the notice's argument; the text it leads to is
        // checked on the form itself.
        Assert.Equal([(UIFormId.NoticeForm, (object?)1)], home.Requests);
        Assert.Equal("你已经在这张地图上啦", ((NoticeForm)ui.GetUIForm(UIFormId.NoticeForm)!).mContentText!.Value);
        Assert.True(ui.HasUIForm(UIFormId.MapForm));
        Assert.Empty(Changes(home));
        Assert.Equal(1002, home.Record.NowMapId);
    }

    [Fact]
    public void ChoosingALockedMap_ShowsItsLockTip()
    {
        var (home, form) = OpenMaps();
        using var _ = home;

        // 1004 is the first id above the range OpenMaps unlocks, so its row is still locked.
        home.Game.Step("tap a locked map", () => TapRow(home, Row(form, 1004)));

        // The expected text is read from the table, so rewording the tip there does not break the
        // test.
        var tip = home.Game.Services.DataTable.GetDataTable<GMMapInfo>()!.GetDataRow(1004)!.LockTip;
        Assert.Equal([(UIFormId.TipForm, (object?)tip)], home.Requests);
        Assert.Empty(Changes(home));
        Assert.Equal(1001, home.Record.NowMapId);
    }

    /// <summary>
    /// Both targets differ from the current map 1001, so each case is a real change of map; only
    /// choosing 1003, the flagged one, may clear the flag.
    /// </summary>
    [Theory]
    [InlineData(1003, false)]
    [InlineData(1002, true)]
    public void ChoosingTheNewMap_ClearsItsNewFlag_OtherMapsLeaveIt(int target, bool stillNew)
    {
        var (home, form) = OpenMaps();
        using var _ = home;

        home.Game.Step("tap a map", () => TapRow(home, Row(form, target)));

        Assert.Equal(stillNew, home.Record.MapDatas.Find(m => m.Id == 1003)!.New);
        Assert.Equal(target, home.Record.NowMapId);
    }

    [Fact]
    public void AMapTheTableDoesNotKnow_ShowsAnEmptyRowWithAWarning()
    {
        // The id has no row in the map table, and adding it makes eleven maps in the record where
        // the tables have ten.
        var (home, form) = OpenMaps(shape: record => record.MapDatas.Add(new GMMapData { Id = 1099, Unlock = false }));
        using var _ = home;

        var row = Row(form, 1099);
        Assert.Equal(string.Empty, row.mMapNameText!.Value);
        Assert.False(row.mMapIcon!.SceneObject.ActiveSelf);
        Assert.Contains("Can not load map '1099' from data table.", home.Game.Log.Messages(LogLevel.Warning));

        // The screen copes without an error of its own; the record with a map the tables lack is no longer saved.
        Assert.All(home.Game.Log.Messages(LogLevel.Error), line => Assert.Contains("makes no sense (it has 11 maps for 10)", line, StringComparison.Ordinal));
    }

    [Fact]
    public void TheListScrolls_SoTheLastMapCanBeReached()
    {
        var (home, form) = OpenMaps();
        using var _ = home;
        var view = form.ScrollView!.RectTransform!;
        var center = HomeForm.ScreenPoint(view, GameEntry.MainCamera, view.Rect.Center)!.Value;

        // A positive y moves the pointer up the screen, which brings the rows further down the
        // list into view.
        home.Game.Step("drag the list up", () => home.Game.Drag(center, center + new System.Numerics.Vector2(0, 700), steps: 12));
        // The list has to come to rest first, since TapRow works out the row's screen point once
        // and a moving row would slip away from it.
        home.Game.Frames(120);
        home.Game.Step("tap the last map", () => TapRow(home, Row(form, 1010)));

        var tip = home.Game.Services.DataTable.GetDataTable<GMMapInfo>()!.GetDataRow(1010)!.LockTip;
        Assert.Equal([(UIFormId.TipForm, (object?)tip)], home.Requests);
    }

    [Fact]
    public void TheHomeScreensMapButton_OpensTheMapScreen()
    {
        using var home = new HomeGame();
        var ui = home.Game.Services.UI;

        home.Game.Step("tap the map button", () => home.Tap("MapButton"));

        // Waits for rows as well as for the form, so a screen that opens with an empty list does
        // not pass.
        home.Game.Until("the map screen opens", () => ui.GetUIForm(UIFormId.MapForm) is MapForm { Items.Count: > 0 });
        Assert.Equal("UI Group - Middle", ui.GetUIForm(UIFormId.MapForm)!.SceneObject.Parent!.Name);
    }

    [Fact]
    public void ALateCurrentMap_IsScrolledIntoView()
    {
        // Unlocks everything up to 1009, so the current map is an open one far down the list.
        var (home, form) = OpenMaps(1009, record => record.MapDatas.ForEach(m => m.Unlock = m.Id <= 1009));
        using var _ = home;

        // No drag comes before this tap: if opening had not scrolled the row into view, the tap
        // would miss it and no notice would be requested.
        home.Game.Step("tap the current map without scrolling", () => TapRow(home, Row(form, 1009)));

        Assert.Equal([(UIFormId.NoticeForm, (object?)1)], home.Requests);
    }
}
