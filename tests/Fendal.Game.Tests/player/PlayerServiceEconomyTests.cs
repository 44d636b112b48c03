/*
 * Exercises merging, treasure windows, prices, gold, board records and server claims, each test on
 * its own PlayerWorld from NewGame. A test prepares world.Record, calls the player service, then
 * compares the record with the events, uploads and commands the world has collected. Answers to
 * requests are given by hand through PlayerWorld.Answer, so a test decides their order and
 * outcome. Tests of the treasure window move the clock through world.RealTime.
 */
namespace Fendal.Game.Tests.Player;

public class PlayerServiceEconomyTests
{
    // States of levels 1.. (one past the new highest level, which keeps its state) after the first merge to M.
    [Theory]
    [InlineData(2, new[] { 1, 1, 0 })]
    [InlineData(3, new[] { 1, 0, 0, 0 })]
    [InlineData(4, new[] { 1, 1, 0, 0, 0 })]
    [InlineData(5, new[] { 1, 2, 2, 0, 0, 0 })]
    [InlineData(6, new[] { 1, 3, 2, 2, 0, 0, 0 })]
    [InlineData(12, new[] { 1, 1, 1, 1, 1, 1, 1, 3, 2, 2, 0, 0, 0 })]
    public void MergeAnimal_NewHighestLevelSetsThePurchaseLadder(int level, int[] states)
    {
        using var world = NewGame();
        foreach (var info in world.Record.AnimalBuyInfos)
        {
            info.state = 1;
        }

        // The list is zero-based, so this index holds the level after the merged one. It gets 0
        // while the others have 1, which would show up if the merge changed it.
        world.Record.AnimalBuyInfos[level].state = 0;
        // One below the merged level, so that the merge counts as the first to reach it.
        world.Record.UnluckMaxLevel = level - 1;

        world.Player.MergeAnimal(level);

        // From level 6 on, the new level and the one below it get 0, the next two down 2, the next
        // 3 and the rest 1. For 12 that is 0 for levels 12 and 11, 2 for 10 and 9, 3 for 8, and 1
        // for 1 to 7. Smaller levels have their own rows, because the ladder would run past level
        // 1, which stays at 1.
        Assert.Equal(states, world.Record.AnimalBuyInfos.Take(level + 1).Select(b => b.state));
        Assert.Equal(level, world.Record.UnluckMaxLevel);
        Assert.Contains((UIEventType.NewAnimalLevel, (object?)level), world.Events().OfType<UIEventArgs>().Select(e => (e.EventType, e.UserData)));
        Assert.Contains((9, (object?)level), world.Events().OfType<TaskEventArgs>().Select(e => (e.EventType, e.UserData)));
    }

    [Fact]
    public void MergeAnimal_ReachingLevel2KeepsLevel1AndOpensLevel2ForGold()
    {
        using var world = NewGame();

        world.Player.MergeAnimal(2);

        Assert.Equal([1, 1, 0], world.Record.AnimalBuyInfos.Take(3).Select(b => b.state));
        // The uploads are counted from the world's creation, so set-up and merge together make
        // exactly one.
        Assert.Single(world.Uploads);
    }

    [Fact]
    public void MergeAnimal_FirstLevel6UnlocksMap1002WithItsEvents()
    {
        using var world = NewGame();
        // Maps take five levels each, so level 5 is the last of map 1001 and a merge to 6 crosses
        // into map 1002.
        world.Record.UnluckMaxLevel = 5;

        world.Player.MergeAnimal(6);

        var map = world.Record.MapDatas.Single(m => m.Id == 1002);
        Assert.True(map.Unlock && map.New);
        Assert.Equal(1002, world.Record.NewMapId);
        Assert.Contains((BattleEventType.UnlockMap, (object?)1002), world.BattleEvents());
        Assert.Contains(UIEventType.UnlockMap, world.UIEvents());
        Assert.Contains(world.Bridge.Calls, c => c.Method == "onEvent" && c.Args is [40001, "1002"]);
        Assert.Contains(world.Bridge.Calls, c => c.Method == "onEvent" && c.Args is [30006, "6"]);
    }

    [Fact]
    public void MergeAnimal_AtOrBelowTheHighestLevelChangesNoStateButCountsTreasureAndTask()
    {
        using var world = NewGame();
        world.Record.UnluckMaxLevel = 7;
        var before = world.Record.AnimalBuyInfos.Select(b => b.state).ToArray();

        world.Player.MergeAnimal(7);
        world.Player.MergeAnimal(3);

        Assert.Equal(before, world.Record.AnimalBuyInfos.Select(b => b.state));
        // Level 7 belongs to map 1002, yet that map stays locked: a merge that sets no new highest
        // level unlocks nothing, whatever level the record already holds.
        Assert.All(world.Record.MapDatas.Skip(1), m => Assert.False(m.Unlock));
        // Neither merge is a new highest level, but both still count, one treasure and one task
        // event each.
        Assert.Equal(2, world.Record.DropTreasureNum);
        Assert.Equal([2, 2], world.TaskKinds());
        Assert.DoesNotContain(UIEventType.NewAnimalLevel, world.UIEvents());
    }

    [Fact]
    public void TreasureWindow_The21stMergeDropsNothingAndAMergeAfterSixHoursOpensANewWindow()
    {
        using var world = NewGame();
        for (var i = 0; i < 21; i++)
        {
            world.Player.MergeAnimal(1);
        }

        Assert.Equal(20, world.Record.DropTreasureNum);
        Assert.Equal(20, world.BattleEvents().Count(e => e.Type == BattleEventType.DropTreasure));

        // Ten seconds short of six hours the old window still holds, and its limit of 20 is used
        // up.
        world.RealTime = (6 * 3600) - 10;
        world.Player.MergeAnimal(1);
        Assert.Equal(20, world.BattleEvents().Count(e => e.Type == BattleEventType.DropTreasure));

        world.RealTime = (6 * 3600) + 2;
        var uploads = world.Uploads.Count();
        world.Player.MergeAnimal(1);

        // The count starts again and includes this merge, so it is 1 and not 0.
        Assert.Equal(1, world.Record.DropTreasureNum);
        Assert.Equal(GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime), world.Record.DropTreasureTime);
        Assert.Equal(21, world.BattleEvents().Count(e => e.Type == BattleEventType.DropTreasure));
        Assert.Equal(uploads + 1, world.Uploads.Count());
    }

    // Props wait on the board until picked up, across restarts: one more window's worth is not dropped onto them.
    [Theory]
    [InlineData(19, 1)]
    [InlineData(20, 0)]
    public void TreasureWindow_ABoardHoldingAWindowsWorthOfPropsGetsNoMore_AndTheDropIsNotCounted(int waiting, int dropped)
    {
        using var world = NewGame();
        var maps = world.Record.MapDatas;
        for (var i = 0; i < waiting; i++)
        {
            // Props go to the two maps in turn, so 20 waiting are ten on each. The limit therefore
            // has to be taken over the maps together, as neither reaches it alone.
            maps[i % 2].MapPropInfos.Add(new MapPropInfo { Id = 1, MapId = maps[i % 2].Id });
        }

        world.Player.MergeAnimal(1);

        Assert.Equal(dropped, world.Record.DropTreasureNum);
        Assert.Equal(dropped, world.BattleEvents().Count(e => e.Type == BattleEventType.DropTreasure));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a time")]
    public void TreasureWindow_MissingOrUnreadableStartOpensAWindowNow(string start)
    {
        using var world = NewGame();
        world.Record.DropTreasureTime = start;
        // With the count already at the window's limit, the merge can drop something only if the
        // unreadable start is treated as the end of the old window.
        world.Record.DropTreasureNum = 20;

        world.Player.MergeAnimal(1);

        Assert.Equal(1, world.Record.DropTreasureNum);
        Assert.Equal(GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime), world.Record.DropTreasureTime);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(30, 25)]
    public void Prices_AfterNPurchasesFollowTheRoiPowers(int level, int purchases)
    {
        using var world = NewGame();
        var row = world.EnemyRows[level - 1];
        var info = world.Player.GetBuyDataById(level)!;
        var hb = row.FirstHBPrice;

        for (var i = 0; i < purchases; i++)
        {
            PlayerService.UpdateBuyPrice(info);
            // The fraction is dropped after each purchase, not once at the end, and the results
            // differ: from 10 with a factor of 1.25, three steps give 12, 15 and 18, while 10 *
            // 1.25^3 cut once gives 19.
            hb = (int)(row.UpgradeHBRoi * hb);
        }

        Assert.Equal(purchases, info.count);
        // The gold price keeps its fraction. The tolerance is relative, 1e-12 of the price,
        // because a price built up purchase by purchase may round differently from a single power.
        Assert.Equal(row.FirstBuyPrice * Math.Pow(row.UpgradeGoldRoi, purchases), info.price, row.FirstBuyPrice * Math.Pow(row.UpgradeGoldRoi, purchases) * 1e-12);
        Assert.Equal(hb, info.hbPrice);
    }

    [Fact]
    public void Gold_CostBeyondTheBalanceGoesNegativeAndIsMoreGoldCompares()
    {
        using var world = NewGame();

        // A new game holds 3000 gold, and an equal amount is enough: 3000 passes, 3000.5 does not.
        Assert.True(world.Player.IsMoreGold(3000));
        Assert.False(world.Player.IsMoreGold(3000.5));
        // CostGold takes the full cost without checking the balance, so a caller that must not
        // overspend has to ask IsMoreGold first.
        world.Player.CostGold(3500);

        Assert.Equal(-500, world.Record.Gold);
        Assert.Contains((UIEventType.UpdateGold, (object?)-500d), world.Events().OfType<UIEventArgs>().Select(e => (e.EventType, e.UserData)));
    }

    [Fact]
    public void Gold_TheCounterHearsTheLatestBalanceOncePerDelivery_InEventsHandedOutAgain()
    {
        using var world = NewGame();
        var seen = new List<(UIEventArgs Event, double Gold)>();
        world.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) =>
        {
            if (e is UIEventArgs { EventType: UIEventType.UpdateGold, UserData: double gold } ui)
            {
                // The amount is copied out during delivery because the same event object is used
                // again later with another amount; the object itself is kept only to compare
                // instances.
                seen.Add((ui, gold));
            }
        });

        // Two payments before one delivery give a single event with the latest balance, 3000 + 5 +
        // 7 = 3012. Each call of world.Events() delivers what is queued, so the next two changes
        // are heard separately, as 3000 and 3001.
        world.Player.AddGold(5);
        world.Player.AddGold(7);
        world.Events();
        world.Player.CostGold(12);
        world.Events();
        world.Player.AddGold(1);
        world.Events();

        Assert.Equal([3012d, 3000d, 3001d], seen.Select(s => s.Gold));

        // A delivered event comes back for a later payment.
        Assert.Single(seen.Select(s => s.Event).Distinct());
    }

    [Theory]
    [InlineData(1, 1001)]
    [InlineData(5, 1001)]
    [InlineData(6, 1002)]
    [InlineData(10, 1002)]
    [InlineData(11, 1003)]
    [InlineData(46, 1010)]
    [InlineData(50, 1010)]
    public void GetMapIdByLevel_FiveLevelsPerMap(int level, int mapId)
    {
        using var world = NewGame();
        // The cases follow 1001 + (level - 1) / 5 in whole numbers: level 10 gives 1001 + 1 =
        // 1002, level 11 gives 1001 + 2 = 1003.
        Assert.Equal(mapId, world.Player.GetMapIdByLevel(level));
    }

    [Fact]
    public void BoardRecords_AddToTheirMapAndRemoveTheSameEntry()
    {
        using var world = NewGame();
        // The twins have equal contents, so only a removal by reference takes out the second and
        // leaves the first.
        var twin1 = new MapEnemyInfo { Id = 2, MapId = 1001, Product = 1 };
        var twin2 = new MapEnemyInfo { Id = 2, MapId = 1001, Product = 1 };
        var box = new MapBoxInfo { Level = 1, MapId = 1001 };

        world.Player.AddEnemy(twin1);
        world.Player.AddEnemy(twin2);
        world.Player.AddBox(box);
        world.Player.RemoveEnemy(twin2);
        world.Player.RemoveBox(box);
        // An entry that was never added, on a map id none of the others use, must be ignored
        // without an exception.
        world.Player.RemoveEnemy(new MapEnemyInfo { Id = 9, MapId = 1099 });

        var map = world.Player.MapDatas[0];
        Assert.Same(twin1, Assert.Single(map.MapAnimalInfos));
        Assert.Empty(map.MapBoxInfos);
    }

    [Theory]
    [InlineData(CallBackStatus.CALL_SUCCESS, 35, true, 35)]
    [InlineData(CallBackStatus.CALL_SUCCESS, -1, false, 10)]
    [InlineData(CallBackStatus.CALL_FALIED, 0, false, 10)]
    public void AddCooh_UpdatesTheBalanceOnlyOnAnAcceptedAnswer(CallBackStatus status, int value, bool expected, int money)
    {
        using var world = NewGame();
        world.Player.LoginData.mMoney = 10;
        bool? result = null;

        world.Player.AddCooh(-5, ok => result = ok);
        var command = world.Commands.Last();
        Assert.Equal(Constant.NetKey.AddCooh, command.Command);
        Assert.Equal(-5, ((NetIntValue)command.RequestData!).value);
        // A success status is not enough: the value -1 is a refusal and leaves the 10 in place. An
        // accepted value is the new balance and not a difference, so 35 replaces 10.
        PlayerWorld.Answer(command, status, status == CallBackStatus.CALL_SUCCESS ? new NetIntValue { value = value } : null);

        Assert.Equal(expected, result);
        Assert.Equal(money, world.Player.LoginData.mMoney);
        Assert.Equal(expected, world.Player.IsMoreCooh(35));
        // Both events are expected in the failed cases too, so the end of loading is reported
        // whatever the answer.
        Assert.Contains(UIEventType.NetLoadingEnd, world.UIEvents());
        Assert.Contains(UIEventType.UpdateHB, world.UIEvents());
    }

    [Fact]
    public void AClaim_GoesOnlyOnceItsUploadIsStored_AndEveryEarlierUploadIsAnswered()
    {
        using var world = NewGame();
        world.Commands.Clear();
        // This upload is left unanswered, so it is still under way when the claim is made.
        world.Player.SaveUserDataMust();
        var earlier = Assert.Single(world.Commands);
        var results = new List<(bool Ok, int Error)>();

        world.Record.UnluckMaxLevel = 6;
        world.Player.AddCooh(6, (ok, error) => results.Add((ok, error)));
        var own = world.Commands.Last();
        Assert.Equal(Constant.NetKey.UploadData, own.Command);
        // The claim's own upload already carries level 6, so the server has the level before it
        // sees the claim for it.
        Assert.Equal(6, System.Text.Json.JsonSerializer.Deserialize(own.DataUtf8.Span, PlayerJson.UserData)!.UnluckMaxLevel);

        // Its own upload stored, but an older one may still land after it and take level 6 away again.
        PlayerWorld.Answer(own, CallBackStatus.CALL_SUCCESS, new NetIntValue { value = 1 });
        Assert.DoesNotContain(world.Commands, c => c.Command == Constant.NetKey.AddCooh);
        // A failed answer settles the older upload as well; it only has to be over, not stored,
        // for the claim to go out.
        PlayerWorld.Answer(earlier, CallBackStatus.CALL_FALIED);
        var claim = Assert.Single(world.Commands, c => c.Command == Constant.NetKey.AddCooh);
        Assert.Equal(6, ((NetIntValue)claim.RequestData!).value);

        PlayerWorld.Answer(claim, CallBackStatus.CALL_FALIED, new NetValue { error = Constant.NetError.DailyLimitReached });
        Assert.Equal([(false, Constant.NetError.DailyLimitReached)], results);
    }

    [Theory]
    [InlineData(CallBackStatus.CALL_SUCCESS, 0)]
    [InlineData(CallBackStatus.CALL_FALIED, null)]
    public void AClaimWhoseUploadIsNotStored_IsNeverSent_AndFailsAsANetworkFailure(CallBackStatus status, int? stored)
    {
        using var world = NewGame();
        world.Player.LoginData.mMoney = 10;
        world.Commands.Clear();
        bool? result = null;
        var error = -1;

        // A success answer with the value 0 means that the record was not stored, and it ends the
        // claim just as a failed request does.
        world.Player.AddCooh(201, (ok, e) => (result, error) = (ok, e));
        var upload = Assert.Single(world.Commands);
        PlayerWorld.Answer(upload, status, stored is { } value ? new NetIntValue { value = value } : null);

        // The error starts at -1, so 0 shows that the callback ran and gave no server error code.
        Assert.Equal((false, 0), (result, error));
        // The upload is still the only command, so the claim itself was not sent.
        Assert.Single(world.Commands);
        Assert.Equal(10, world.Player.LoginData.mMoney);
        Assert.Contains(UIEventType.NetLoadingEnd, world.UIEvents());
    }

    [Fact]
    public void OutCoohAndGetCooh_ReportTheirOutcomeAndKeepTheHistory()
    {
        using var world = NewGame();
        var results = new List<bool>();

        world.Player.OutCooh(1201, results.Add);
        PlayerWorld.Answer(world.Commands.Last(), CallBackStatus.CALL_SUCCESS, new NetIntValue { value = 0 });
        var history = new CoohRecordInfo();
        world.Player.GetCooh(results.Add);
        PlayerWorld.Answer(world.Commands.Last(), CallBackStatus.CALL_SUCCESS, history);
        world.Player.GetCooh(results.Add);
        PlayerWorld.Answer(world.Commands.Last(), CallBackStatus.CALL_FALIED);

        Assert.Equal([true, true, false], results);
        // Uploads may stand between these commands and are filtered out; only the order of the
        // rest is checked.
        Assert.Equal([Constant.NetKey.OutCooh, Constant.NetKey.GetCooh, Constant.NetKey.GetCooh], world.Commands.Where(c => c.Command != Constant.NetKey.UploadData).Select(c => c.Command));
        // The failed second request leaves the history from the first in place, as the same
        // object.
        Assert.Same(history, world.Player.CoohRecordInfos);
    }

    [Fact]
    public void SmallUpdates_AdvanceTheGuideAndStoreTheOfflineTime()
    {
        using var world = NewGame();

        world.Player.NextGuide();
        world.Player.OfflineTime = "2026-12-22 08:00:00";

        Assert.Equal(1, world.Record.GuideIndex);
        Assert.Equal("2026-12-22 08:00:00", world.Player.OfflineTime);
        // Read back from disk, so the step has been stored and not only changed in memory.
        Assert.Equal(1, world.RecordOnDisk()!.GuideIndex);
    }

    /// <summary>
    /// The caller owns the world and has to dispose it. InitData must run first, since the tests
    /// use the record and its lists straight away.
    /// </summary>
    private static PlayerWorld NewGame()
    {
        var world = new PlayerWorld();
        world.Player.InitData(false);
        return world;
    }
}
