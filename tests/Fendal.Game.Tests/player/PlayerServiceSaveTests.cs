/*
 * Fixes when PlayerService writes the record to disk and uploads it. SaveUserData(false) acts only
 * while CanSave is open and then closes it for about ten seconds; SaveUserDataMust ignores that
 * window, and SaveLocalIfChanged writes to disk without an upload. InitData must come first, since
 * nothing is saved before it. The last tests end one world and open another on the same folder to
 * see what survived.
 */
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Player;

public class PlayerServiceSaveTests
{
    [Fact]
    public void ThrottledSaves_OnePerWindowAndTheTimerReopensIt()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);

        world.Record.Gold = 10;
        world.Player.SaveUserData(false);
        world.Record.Gold = 20;
        // Dropped and not queued: the 20 stays in memory until a later save.
        world.Player.SaveUserData(false);

        Assert.Single(world.Uploads);
        Assert.Equal(10, world.RecordOnDisk()!.Gold);

        world.Advance(9.9f);
        world.Player.SaveUserData(false);
        Assert.Single(world.Uploads);

        // 9.9 + 0.2 seconds passes the ten. The timer only reopens the window; it takes the next
        // call to write the 20.
        world.Advance(0.2f);
        world.Player.SaveUserData(false);
        Assert.Equal(2, world.Uploads.Count());
        Assert.Equal(20, world.RecordOnDisk()!.Gold);
    }

    [Fact]
    public void ForcedSave_IgnoresTheWindowAndLeavesItAsItWas()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        // Closes the window, which the forced save below must neither obey nor reopen.
        world.Player.SaveUserData(false);

        world.Record.Gold = 77;
        world.Player.SaveUserDataMust();

        Assert.Equal(2, world.Uploads.Count());
        Assert.Equal(77, world.RecordOnDisk()!.Gold);
        Assert.False(world.Player.CanSave);
    }

    [Theory]
    [InlineData(CallBackStatus.CALL_SUCCESS, true)]
    [InlineData(CallBackStatus.CALL_FALIED, false)]
    public void SaveCompletion_RunsTheActionAndEndsTheWaitOnlyOnSuccess(CallBackStatus status, bool ran)
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        var actions = 0;

        world.Player.SaveUserDataMust(() => actions++);
        var upload = world.Uploads.Single();
        // The upload carries the live record and not a copy.
        Assert.Same(world.Record, upload.RequestData);
        PlayerWorld.Answer(upload, status, new NetIntValue { value = 1 });

        Assert.Equal(ran ? 1 : 0, actions);
        // After a failed upload the wait is not ended and the action does not run.
        Assert.Equal(ran, world.UIEvents().Contains(UIEventType.NetLoadingEnd));
        // The local write does not depend on the server's answer.
        Assert.Equal(3000, world.RecordOnDisk()!.Gold);
    }

    [Fact]
    public void AddGold_SavesWhileTheWindowIsOpenAndOnlyUpdatesWhileItIsClosed()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);

        world.Player.AddGold(5);
        // Even with must set, a payment in a closed window changes only memory, so the disk keeps
        // 3005.
        world.Player.AddGold(7, must: true);

        Assert.Equal(3012, world.Record.Gold);
        Assert.Single(world.Uploads);
        Assert.Equal(3005, world.RecordOnDisk()!.Gold);
        Assert.Equal([3012d], world.Events().OfType<UIEventArgs>().Where(e => e.EventType == UIEventType.UpdateGold).Select(e => (double)e.UserData!));
        Assert.False(world.Player.CanSave);
    }

    [Fact]
    public void SaveLocalIfChanged_WritesOnlyAChangedRecordAndUploadsNothing()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        world.Player.SaveUserData(false);

        Assert.False(world.Player.SaveLocalIfChanged());
        // The change sits deep in a list and nothing marks the record as changed, so it has to be
        // found by content.
        world.Record.MapDatas[0].MapAnimalInfos.Add(new MapEnemyInfo { Id = 1, MapId = 1001, Product = 2 });
        Assert.True(world.Player.SaveLocalIfChanged());
        Assert.False(world.Player.SaveLocalIfChanged());

        Assert.Single(world.RecordOnDisk()!.MapDatas[0].MapAnimalInfos);
        Assert.Single(world.Uploads);
    }

    [Fact]
    public void BeforeLoading_NothingIsWrittenOrUploaded()
    {
        using var world = new PlayerWorld();
        world.Setting.SetString(PlayerService.UserDataKey, PlayerJson.Serialize(new GMUserData { Gold = 42 }));
        world.Setting.Save();

        // A record exists even before loading. Writing it would replace the stored 42 with an
        // empty player.
        world.Player.UserData.Gold = 1;
        world.Player.SaveUserDataMust();
        world.Player.SaveLocalIfChanged();

        Assert.Empty(world.Commands);
        Assert.Equal(42, world.RecordOnDisk()!.Gold);
    }

    [Fact]
    public void KilledRightAfterAPurchase_LosesOnlyWhatTheClosedWindowHeldBack()
    {
        using var folder = new TempFolder();
        // Not in a using, because Kill has to end this world without the normal exit.
        var run = new PlayerWorld(folder.Path);
        run.Player.InitData(false);
        Buy(run, 1);
        Buy(run, 1);
        run.Kill();

        // The process died: no exit hook ran. The first purchase's gold was written; its price raise (made after
        // the payment) and the whole second purchase waited for the closed window.
        using var next = new PlayerWorld(folder.Path);
        next.Player.InitData(false);
        Assert.Equal(0, next.Record.AnimalBuyInfos[0].count);
        Assert.Equal(3000 - next.EnemyRows[0].FirstBuyPrice, next.Record.Gold);
    }

    [Fact]
    public void KilledAfterTheFocusOrExitWrite_LosesNothing()
    {
        using var folder = new TempFolder();
        double gold;
        using (var run = new PlayerWorld(folder.Path))
        {
            run.Player.InitData(false);
            Buy(run, 1);
            Buy(run, 1);
            // Read from the run, because the second purchase costs a raised price.
            gold = run.Record.Gold;
            // Writes in spite of the closed window, so the second purchase and both price raises
            // reach the disk.
            run.Player.SaveLocalIfChanged();
        }

        using var next = new PlayerWorld(folder.Path);
        next.Player.InitData(false);
        Assert.Equal(2, next.Record.AnimalBuyInfos[0].count);
        Assert.Equal(gold, next.Record.Gold);
    }

    /// <summary>
    /// Pays at the current price and raises it afterwards. CostGold may save at once, so that write
    /// does not yet contain the raise.
    /// </summary>
    private static void Buy(PlayerWorld world, int level)
    {
        var info = world.Player.GetBuyDataById(level)!;
        world.Player.CostGold(info.price);
        PlayerService.UpdateBuyPrice(info);
    }
}
