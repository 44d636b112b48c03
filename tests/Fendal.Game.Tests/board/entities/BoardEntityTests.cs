/*
 * Runs a real game up to its main procedure and shows single board entities in it: maps, drop
 * boxes, treasures, the facility and effects. Most tests follow one path: EntityShow brings up the
 * entity, a battle event is fired at it, some frames run, and the entity, the player's record or
 * the recorded events are checked. Entities that belong to a map take that map's id, so the map
 * has to be shown first. Handlers are subscribed before the event they should catch is fired.
 */
using System.Numerics;
using Fendal.Engine;
using Microsoft.Extensions.Logging;
using static Fendal.Game.Tests.Board.Entities.EntityShow;

namespace Fendal.Game.Tests.Board.Entities;

public sealed class BoardEntityTests
{
    [Fact]
    public void SerialIds_CountDown_AndAnUnknownTypeShowsNothing()
    {
        using var game = Start();
        var first = EntityExtension.GenerateSerialId();
        var second = EntityExtension.GenerateSerialId();
        Assert.True(first < 0);
        Assert.Equal(first - 1, second);

        var entity = GameEntry.Entity;
        var before = entity.EntityCount;
        // Called directly and not through EntityShow, whose helper asserts a non-zero id: here 0
        // is the expected answer for a type id without a table row.
        Assert.Equal(0, entity.ShowMap(new MapData(EntityExtension.GenerateSerialId(), 987654)));
        game.Frames(3);

        Assert.Equal(before, entity.EntityCount);
        Assert.True(game.Log.Contains(LogLevel.Warning, "Can not load entity id '987654' from data table."));
    }

    [Fact]
    public void Map_FindsItsRow_Rectangle_AndFacilitySpot_InWorldUnits()
    {
        using var game = Start();
        var map = ShowMap(game, 1001);

        Assert.Equal(1001, map.MapId);
        Assert.Equal("Map1", map.MapName);
        Assert.Equal((10.8f, 19.2f), (map.width, map.height));
        // The position is the map's top-left corner: half of 10.8 to the left and half of 19.2 up
        // centres the current map on the origin.
        Assert.Equal(new Vector3(-5.4f, 9.6f, 0f), map.CachedTransform.Position);
        // These numbers count from the map's own corner, with y up: the rectangle starts 0.6 to
        // the right and its bottom lies 15.8 below the top edge.
        Assert.Equal(new Rect(0.6f, -15.8f, 9.6f, 9.6f), Round(map.MapRect));
        Assert.Equal(new Vector3(0f, 3.96f, 0f), Round(map.BuildPos));
        Assert.False(map.SceneObject.Find("Map1/Boardline/RectangleObject")!.ActiveSelf);

        // A map that is not the current one waits out of view: 1003 stands two widths to the right
        // (-5.4 + 21.6 = 16.2) and one height up (9.6 + 19.2 = 28.8).
        var parked = ShowMap(game, 1003);
        Assert.Equal(new Vector3(16.2f, 28.8f, 0f), Round(parked.CachedTransform.Position));
    }

    [Theory]
    [InlineData(1001, 1002, -1)]
    [InlineData(1002, 1001, 1)]
    public void ChangeMap_SlidesOneMapWidth_AndTellsTheScreensAtTheEnd(int from, int to, int dir)
    {
        using var game = Start();
        var record = PlayerService.Instance.UserData;
        // The record must name the leaving map before the maps are shown, because the current map
        // takes the centre; it is switched to the arriving map only just before the slide.
        record.NowMapId = from;
        var leaving = ShowMap(game, from);
        var arriving = ShowMap(game, to);
        var newMapLevel = 0;
        GameEntry.Event.Subscribe(UIEventArgs.EventId, (_, e) => newMapLevel += e is UIEventArgs { EventType: UIEventType.NewMapLevel } ? 1 : 0);

        record.NowMapId = to;
        // Each map gets its own event, Index 1 for the one leaving and Index 2 for the one
        // arriving, with the same Dir for both.
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.ChangeMap, new ChangeMapData { MapId = from, Index = 1, Dir = dir }));
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.ChangeMap, new ChangeMapData { MapId = to, Index = 2, Dir = dir }));
        game.Frames(2);
        // Mid-slide both maps stand side by side, the leaving one moving towards Dir.
        Assert.Equal(MathF.Sign(dir), MathF.Sign(leaving.CachedTransform.Position.X + 5.4f));
        // Adding 5.4 measures the offset from the centred position, so opposite signs mean one map
        // is on its way out while the other has not arrived yet.
        Assert.Equal(-MathF.Sign(dir), MathF.Sign(arriving.CachedTransform.Position.X + 5.4f));
        Assert.Equal(0, newMapLevel);

        game.Frames(40);
        Assert.Equal(new Vector3(-5.4f, 9.6f, 0f), Round(arriving.CachedTransform.Position));
        // The map that left returns to its waiting place one height up: 1001 to x -5.4 and 1002 to
        // x 5.4. Although two maps slid, the new-map event below may come only once.
        Assert.Equal(new Vector3(-5.4f + (10.8f * (from - 1001)), 28.8f, 0f), Round(leaving.CachedTransform.Position));
        Assert.Equal(1, newMapLevel);
    }

    [Fact]
    public void DropBox_OpensIntoItsAnimal_OnlyForItsOwnObject()
    {
        using var game = Start();
        var record = PlayerService.Instance.UserData;
        var map = ShowMap(game, 1001);
        var info = new MapBoxInfo { Level = 3, MapId = 1001 };
        PlayerService.Instance.AddBox(info);
        var box = Show<ObstacleEntiy>(game, e => e.ShowObs(new ObstacleData(EntityExtension.GenerateSerialId(), 2001, 3, map.Id, "Map1", info)));
        var created = new List<CreateEnemyInfo>();
        var tasks = new List<int>();
        GameEntry.Event.Subscribe(BattleEventArgs.EventId, (_, e) =>
        {
            if (e is BattleEventArgs { EventType: BattleEventType.CreateEnemy, UserData: CreateEnemyInfo c })
            {
                created.Add(c);
            }
        });
        GameEntry.Event.Subscribe(TaskEventArgs.EventId, (_, e) => tasks.Add(((TaskEventArgs)e).EventType));

        // The event reaches the box with a foreign object first; the box has to compare it with
        // its own object and ignore it.
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchBox, new SceneObject("other")));
        game.Frames(2);
        Assert.Empty(created);
        Assert.True(box.Available);

        // Taken before the touch, since the box is gone by the time the animal is created and must
        // appear at this spot.
        var where = box.CachedTransform.Position;
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchBox, box.SceneObject));
        game.Frames(2);

        // The burst plays first; until the animal is out the record keeps the box.
        Assert.False(box.Available);
        Assert.Empty(created);
        // The burst may still be loading after two frames, so loading entities are counted too.
        Assert.Equal(1, GameEntry.Entity.CountEntities(AssetUtility.GetEntityAsset("Effect/BoxBurst"), includeLoading: true));
        Assert.Contains(info, record.MapDatas.Find(m => m.Id == 1001)!.MapBoxInfos);

        game.Until("the animal comes out of the burst", () => created.Count > 0);
        Assert.Equal(3, Assert.Single(created).level);
        Assert.Equal(where, created[0].pos);
        Assert.True(created[0].popIn);
        Assert.DoesNotContain(info, record.MapDatas.Find(m => m.Id == 1001)!.MapBoxInfos);
        Assert.Contains(7, tasks);
        Assert.Contains(30007, game.AnalyticsIds());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void DropBox_OnAFullFirstMap_ShowsTheNoticeAndStays(int extra, bool full)
    {
        using var game = Start();
        var record = PlayerService.Instance.UserData;
        var first = record.MapDatas.Find(m => m.Id == 1001)!;
        first.MapAnimalInfos.Clear();
        // With extra 0 the map holds exactly MaxAnimal animals and the box still opens; with extra
        // 1 it holds one more and the box stays. The map counts as full only above the limit.
        for (var i = 0; i < record.MaxAnimal + extra; i++)
        {
            first.MapAnimalInfos.Add(new MapEnemyInfo { Id = 1, MapId = 1001 });
        }

        var map = ShowMap(game, 1001);
        var box = Show<ObstacleEntiy>(game, e => e.ShowObs(new ObstacleData(EntityExtension.GenerateSerialId(), 2001, 1, map.Id, "Map1", null)));
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchBox, box.SceneObject));
        game.Frames(2);

        Assert.Equal(full, box.Available);
        // The notice screen itself comes with the small dialogs; here the box must stay for it.
    }

    [Theory]
    [InlineData(1, 5, new[] { 20 })]
    [InlineData(4, 6, new[] { 201, 202, 203 })]
    public void Treasure_PaysItsAmount_OrOneListedAmountWithEqualChance(int rowId, int kind, int[] amounts)
    {
        using var game = Start();
        var row = GameEntry.DataTable.GetDataTable<GMTreasureInfo>()!.GetDataRow(rowId)!;
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        // The set shows that each listed amount can come up, without measuring how often. With
        // three equally likely amounts, 200 draws would miss one with a chance near zero, and the
        // fixed seed keeps the outcome the same on each run.
        for (var i = 0; i < 200; i++)
        {
            var (amount, type) = PropEntiy.ChooseReward(row, random);
            Assert.Equal(kind, type);
            Assert.Contains(amount, amounts);
            seen.Add(amount);
        }

        Assert.Equal(amounts.Length, seen.Count);
    }

    [Fact]
    public void Treasure_ShowsItsKind_AndPaysThroughTheRewardScreen()
    {
        using var game = Start();
        var map = ShowMap(game, 1001);
        // A row whose RewardType is not 1 selects the HB picture, so Gold has to be the hidden
        // one.
        var row = GameEntry.DataTable.GetDataTable<GMTreasureInfo>()!.GetAllDataRows().First(r => r.RewardType != 1);
        var prop = Show<PropEntiy>(game, e => e.ShowProp(new PropData(EntityExtension.GenerateSerialId(), 5001, row, map.Id, "Map1")));
        Assert.False(prop.SceneObject.Find("Control/Gold")!.ActiveSelf);
        Assert.True(prop.SceneObject.Find("Control/HB")!.ActiveSelf);

        // The map's object stands in for a touch elsewhere; the treasure must stay until the event
        // carries its own object.
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchProp, map.SceneObject));
        game.Frames(2);
        Assert.True(prop.Available);

        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchProp, prop.SceneObject));
        game.Frames(2);
        Assert.False(prop.Available);
        Assert.Contains(140001, game.AnalyticsIds());
    }

    [Fact]
    public void Facility_RedrawsItsIcon_OnChangeBuild()
    {
        using var game = Start();
        var map = ShowMap(game, 1001);
        var build = Show<BuildEntiy>(game, e => e.ShowBuild(new ObstacleData(EntityExtension.GenerateSerialId(), 2002, map.Id, "Map1")));
        // The icon is polled by sprite name because it need not be there in the frame in which the
        // entity shows.
        game.Until("the facility shows its level-1 icon", () => build.SpriteRenderers[0].Sprite?.Name == "build_1");

        PlayerService.Instance.UserData.BuildLevel = 2;
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.ChangeBuild));

        game.Until("the facility redraws its level-2 icon", () => build.SpriteRenderers[0].Sprite?.Name == "build_2");
        // The redraw must leave the facility attached to the map whose id it was given.
        Assert.Same(map.Entity, GameEntry.Entity.GetParentEntity(build.Id));
    }

    [Fact]
    public void Effect_HidesAfterItsKeepTime_AndOneWithNoneStays()
    {
        using var game = Start();
        // The two effects differ in their keep time, 0.5 s against 0, and 0 means that no timer
        // ends it. The 40 frames below must add up to more than 0.5 s, so a frame has to last
        // longer than 12.5 ms.
        var timed = Show<AttackEffect>(game, e => e.ShowEffect(new EffectData(EntityExtension.GenerateSerialId(), 4001, 0, string.Empty, 0.5f, 7)));
        var held = Show<AttackEffect>(game, e => e.ShowEffect(new EffectData(EntityExtension.GenerateSerialId(), 4002, 0, string.Empty, 0f, 7)));

        game.Frames(40);

        Assert.False(timed.Available);
        Assert.True(held.Available);
    }

    /// <summary>
    /// Three decimals remove the float noise of added offsets, so that positions and rectangles can
    /// be compared for exact equality.
    /// </summary>
    private static float R(float v) => MathF.Round(v, 3);

    private static Vector3 Round(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    private static Rect Round(Rect r) => new(R(r.X), R(r.Y), R(r.Width), R(r.Height));
}
