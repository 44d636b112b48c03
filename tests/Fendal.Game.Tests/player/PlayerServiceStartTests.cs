/*
 * Checks how the player service gets its record at program start: new from the data tables, loaded
 * from the settings, taken from the backup, or repaired from an older layout. Each test starts a
 * PlayerWorld with InitData and compares the record in memory with the settings on disk, read
 * through a separate store. A second world on the same TempFolder plays the next start, so the
 * first is disposed before the second opens. InitData(false) uses what is stored, InitData(true)
 * puts a new record in its place, and CheckAndUpdatePlayerData comes after InitData because it
 * works on the record already loaded.
 */
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Player;

public class PlayerServiceStartTests
{
    [Fact]
    public void FirstStart_CreatesTheNewRecordFromTheTablesAndWritesItBeforeTheTaskLists()
    {
        using var world = new PlayerWorld();

        world.Player.InitData(false);

        var record = world.Record;
        Assert.Equal(3000, record.Gold);
        Assert.Equal((1, 1, true, 1001, 1, 1, 1, 0), (record.PlayerLevel, record.UnluckMaxLevel, record.GameShake, record.NowMapId, record.BuildLevel, record.OfflineLevel, record.DropBoxLevel, record.GuideIndex));
        Assert.Equal(world.Services.DataTable.GetDataTable<GMBuildInfo>()!.GetDataRow(1)!.MaxAnimal, record.MaxAnimal);
        Assert.Equal(50, record.AnimalBuyInfos.Count);
        // Exactly one of the fifty purchase entries starts with a state other than 0, and that
        // state is 1; which entry it is stays unchecked.
        Assert.Equal([1], record.AnimalBuyInfos.Where(b => b.state != 0).Select(b => b.state));
        // Ids start at 1 while both lists start at 0, so index 2 is the entry with id 3.
        var row3 = world.EnemyRows[2];
        var buy3 = record.AnimalBuyInfos[2];
        Assert.Equal((3, row3.FirstBuyPrice, row3.FirstHBPrice, row3.UpgradeGoldRoi, row3.UpgradeHBRoi), (buy3.id, buy3.price, buy3.hbPrice, buy3.priceRoi, buy3.hbPriceRoi));
        var skill = Assert.Single(record.SkillInfos);
        Assert.Equal((1, 0f, 60f, 300f, 0f, true), (skill.id, skill.HoldTime, skill.SkillTime, skill.CDTime, skill.RecoveryTime, skill.Ready));
        Assert.Equal(Enumerable.Range(1001, 10), record.MapDatas.Select(m => m.Id));
        Assert.Equal([1001], record.MapDatas.Where(m => m.Unlock).Select(m => m.Id));
        // Comparing the texts exactly works because the test leaves RealTime at 0, so the server
        // clock does not move between InitData and this line.
        Assert.Equal(GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime), record.DropTreasureTime);
        Assert.Equal(world.Services.DataTable.GetDataTable<GMCoohInfo>()!.Count, record.CoohDatas.Count);
        Assert.Equal(world.Services.DataTable.GetDataTable<GMTaskInfo>()!.Count, record.TaskCellDatas.Count);
        Assert.Equal(world.Services.DataTable.GetDataTable<GMAchievementInfo>()!.Count, record.AchCellDatas.Count);
        Assert.Equal([40001, 50001], world.AnalyticsIds());

        // The lists are full in memory but empty on disk, which proves the order: InitData writes
        // the new record first and builds the task and achievement lists afterwards. Only the
        // explicit save below brings them to disk.
        var stored = world.RecordOnDisk()!;
        Assert.Equal(3000, stored.Gold);
        Assert.Empty(stored.TaskCellDatas);
        world.Player.SaveUserData(false);
        Assert.Equal(record.AchCellDatas.Count, world.RecordOnDisk()!.AchCellDatas.Count);
    }

    [Fact]
    public void NextStart_LoadsTheStoredRecordAndTheLoginIdentity()
    {
        using var folder = new TempFolder();
        using (var first = new PlayerWorld(folder.Path))
        {
            first.Player.InitData(false);
            first.Player.CostGold(500);
            first.Player.LoginData = new GMLoginData { mPlayerId = "p-7", mName = "小明", mOpenId = "wx" };
            first.Player.SaveLoginInfo();
            first.Player.SaveLoginData();
            // PlayerId is static on NetData, so commands get the identity without asking the
            // player service.
            Assert.Equal("p-7", NetData.PlayerId);
        }

        using var second = new PlayerWorld(folder.Path);
        second.Player.InitData(false);

        // A new record starts with 3000 gold and the first run spent 500, so 2500 can only come
        // from the stored record.
        Assert.Equal(2500, second.Record.Gold);
        Assert.Equal(("p-7", "小明", "wx"), (second.Player.GetLoginInfo.playerId, second.Player.GetLoginInfo.mName, second.Player.GetLoginInfo.mOpenId));
        // Loading a stored record reports none of the analytics events that creating a new one
        // does.
        Assert.Empty(second.AnalyticsIds());
        Assert.Contains("\"mPlayerId\":\"p-7\"", second.Setting.GetString(PlayerService.LoginDataKey), StringComparison.Ordinal);
    }

    [Fact]
    public void UnreadableStoredRecord_IsKeptAsideAndTheLastGoodCopyOfTheBackupIsUsed()
    {
        using var folder = new TempFolder();
        using (var first = new PlayerWorld(folder.Path))
        {
            first.Player.InitData(false);
            first.Player.CostGold(1000);
        }

        using (var broken = new PlayerWorld(folder.Path))
        {
            // A later write of the whole store leaves the good document in the backup.
            broken.Setting.SetString(PlayerService.UserDataKey, "{\"mGold\":20");
            // After this save the settings file is a readable document whose player text is cut
            // off, so the start must notice damage inside the value and not just in the file.
            broken.Setting.Save();
        }

        using var world = new PlayerWorld(folder.Path);
        world.Player.InitData(false);

        // 3000 - 1000 = 2000, the gold in the backup's document; a new record would show 3000.
        Assert.Equal(2000, world.Record.Gold);
        Assert.Equal("{\"mGold\":20", world.Setting.GetString(PlayerService.UnreadableUserDataKey));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(PlayerService.UnreadableUserDataKey, StringComparison.Ordinal));
        // The test saves nothing after InitData, so the start itself must have written the
        // recovered record back to the settings file.
        Assert.Equal(2000, world.RecordOnDisk()!.Gold);
    }

    [Fact]
    public void UnreadableStoredRecord_WithoutAGoodCopy_StartsANewRecordAndKeepsTheText()
    {
        // This folder has had no earlier run, so there is no backup to fall back on.
        using var world = new PlayerWorld();
        world.Setting.SetString(PlayerService.UserDataKey, "not a record");

        world.Player.InitData(false);

        Assert.Equal(3000, world.Record.Gold);
        Assert.Equal("not a record", world.Setting.GetString(PlayerService.UnreadableUserDataKey));
        // The test never calls Save, so finding the text in the file shows that InitData wrote it
        // out before play goes on.
        Assert.Equal("not a record", world.RecordOnDiskStore().GetString(PlayerService.UnreadableUserDataKey));
    }

    [Fact]
    public void UnreadableSettingsFile_RestoresThePlayerFromTheBackupDocument()
    {
        using var folder = new TempFolder();
        using (var first = new PlayerWorld(folder.Path))
        {
            first.Player.InitData(false);
            first.Player.CostGold(700);
            // Lets the save timer run between the purchases, so that they reach the disk in
            // separate writes: 2300 goes into the backup when 2200 is written.
            first.Advance(10f);
            first.Player.CostGold(100);
        }

        // Writing the file directly bypasses the store, which would otherwise turn the present
        // document into the backup. Here the whole document is cut short, not just the player text
        // in it.
        File.WriteAllText(Path.Combine(folder.Path, "settings.json"), "{\"UsetData\":\"{\\\"mGo");

        using var world = new PlayerWorld(folder.Path);
        world.Player.InitData(false);

        // The backup is the document before the last write: the first purchase survives.
        Assert.Equal(2300, world.Record.Gold);
    }

    [Fact]
    public void ANewRecord_KeepsEveryReplacedOneUnderItsOwnDatedKey()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        // Gold and highest level are moved off their starting values so that this record counts as
        // progress and can be told from the next one by its gold.
        world.Record.Gold = 123456;
        world.Record.UnluckMaxLevel = 17;
        world.Player.InitData(true);
        world.Record.Gold = 777;
        world.Record.GuideIndex = 2;
        world.Player.InitData(true);
        world.Player.InitData(true);

        Assert.Equal(3000, world.Record.Gold);
        var store = world.RecordOnDiskStore();
        // A kept text that does not parse becomes -1, so it breaks the comparison below instead of
        // dropping out of the list. The comparison also fixes the order: the record replaced first
        // comes first.
        var kept = world.Player.KeptRecordNames()
            .Select(name => PlayerJson.TryDeserialize<GMUserData>(store.GetString(name), out var record, out _) ? record!.Gold : -1)
            .ToList();
        // The third new record replaced one without progress, which is not kept.
        Assert.Equal([123456d, 777d], kept);
        Assert.Equal(3000, world.RecordOnDisk()!.Gold);
    }

    [Fact]
    public void Repair_OlderLayoutGetsTheMissingEntriesAppendedAndKeepsTheOthers()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        var record = world.Record;
        // Cuts the new record down to an older layout: map 1010 goes, purchase entries stop at id
        // 40 and only three tasks stay. The changed unlock, state and progress values mark entries
        // that the repair has to leave alone.
        record.MapDatas.RemoveAt(9);
        record.MapDatas[8].Unlock = true;
        record.AnimalBuyInfos.RemoveRange(40, 10);
        record.AnimalBuyInfos[39].state = 2;
        record.UnluckMaxLevel = 45;
        record.AchCellDatas = [];
        record.TaskCellDatas.RemoveRange(3, record.TaskCellDatas.Count - 3);
        record.TaskCellDatas[0].mProgress = 9;
        record.CoohDatas.Clear();
        var map1009 = record.MapDatas[8];

        // The repair runs because InitData has not stored the running version under
        // DataVersionKey; with equal versions it returns without touching the lists.
        world.Player.CheckAndUpdatePlayerData();

        Assert.Equal(Enumerable.Range(1001, 10), record.MapDatas.Select(m => m.Id));
        // The same object must still be in the list, so the repair appends to it and does not
        // rebuild it with equal values.
        Assert.Same(map1009, record.MapDatas[8]);
        Assert.False(record.MapDatas[9].Unlock);
        Assert.Equal(Enumerable.Range(1, 50), record.AnimalBuyInfos.Select(b => b.id));
        Assert.Equal(2, record.AnimalBuyInfos[39].state);
        // The highest level of 45 does not open any appended entry: ids 41 to 50 all start at
        // state 0, including those up to 45.
        Assert.All(record.AnimalBuyInfos.Skip(40), b => Assert.Equal(0, b.state));
        Assert.Equal(world.EnemyRows[45].FirstBuyPrice, record.AnimalBuyInfos[45].price);
        Assert.Equal(world.Services.DataTable.GetDataTable<GMAchievementInfo>()!.GetAllDataRows().Select(r => r.Id), record.AchCellDatas.Select(c => c.mTaskId));
        Assert.Equal(world.Services.DataTable.GetDataTable<GMTaskInfo>()!.GetAllDataRows().Select(r => r.Id), record.TaskCellDatas.Select(c => c.mTaskId));
        Assert.Equal(9, record.TaskCellDatas[0].mProgress);
        Assert.NotEmpty(record.CoohDatas);
        // This is the ApplicationVersion that PlayerWorld sets; storing it keeps the next check
        // from repairing again.
        Assert.Equal("9.9.9", world.Setting.GetString(PlayerService.DataVersionKey));
        Assert.Single(world.Uploads);
        Assert.Equal(10, world.RecordOnDisk()!.MapDatas.Count);
    }

    [Fact]
    public void Repair_StoredTextOfAnOlderLayoutReadsAndRepairs()
    {
        using var world = new PlayerWorld();
        // The nine unlocked maps and forty bought entries differ from a new record's values, so
        // the checks below can tell loaded entries from appended ones.
        var older = new GMUserData { Gold = 55.5, UnluckMaxLevel = 42, PlayerLevel = 1, NowMapId = 1001, BuildLevel = 1, OfflineLevel = 1, DropBoxLevel = 1 };
        older.AnimalBuyInfos.AddRange(Enumerable.Range(1, 40).Select(i => new AnimalBuyInfo { id = i, count = 2, price = i * 10, state = 1 }));
        older.MapDatas.AddRange(Enumerable.Range(1001, 9).Select(id => new GMMapData { Id = id, Unlock = true }));

        // Written before achievements, tasks and cash-out options existed, and with a member since retired.
        var text = System.Text.Json.Nodes.JsonNode.Parse(PlayerJson.Serialize(older))!.AsObject();
        text.Remove("mAchCellData");
        text.Remove("mTaskCellData");
        text.Remove("mCoohDatas");
        text["mOldMember"] = 3;
        world.Setting.SetString(PlayerService.UserDataKey, text.ToJsonString());

        world.Player.InitData(false);
        // Loading accepts a text without these lists and leaves them empty; filling them is the
        // work of the repair that follows.
        Assert.Empty(world.Record.AchCellDatas);
        world.Player.CheckAndUpdatePlayerData();

        var record = world.Record;
        Assert.Equal(55.5, record.Gold);
        Assert.Equal(50, record.AnimalBuyInfos.Count);
        Assert.All(record.AnimalBuyInfos.Take(40), b => Assert.Equal((2, 1), (b.count, b.state)));
        Assert.All(record.AnimalBuyInfos.Skip(40), b => Assert.Equal((0, 0), (b.count, b.state)));
        Assert.Equal(10, record.MapDatas.Count);
        Assert.False(record.MapDatas[9].Unlock);
        Assert.NotEmpty(record.AchCellDatas);
        Assert.NotEmpty(record.TaskCellDatas);
    }

    [Fact]
    public void Repair_WithTheRunningVersionStoredDoesNothingEvenWhenListsAreShort()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        // Equal versions alone decide that nothing is done; the lists are not inspected, so the
        // missing map stays missing and nothing is uploaded.
        world.Setting.SetString(PlayerService.DataVersionKey, "9.9.9");
        world.Record.MapDatas.RemoveAt(9);

        world.Player.CheckAndUpdatePlayerData();

        Assert.Equal(9, world.Record.MapDatas.Count);
        Assert.Empty(world.Uploads);
    }

    [Fact]
    public void ProgressLists_EmptyListsAreBuiltOnReadAndTheAchievementRebuildMakesANewList()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        world.Record.TaskCellDatas.Clear();
        world.Record.AchCellDatas.Clear();

        // Reading the property fills the empty list from the task table, so callers need no build
        // call first.
        Assert.Equal(world.Services.DataTable.GetDataTable<GMTaskInfo>()!.Count, world.Player.GetTaskData.Count);
        var achievements = world.Player.GetAchData;
        Assert.NotEmpty(achievements);

        world.Player.InitAchData();
        // InitAchData replaces the list object, so a reference taken earlier no longer shows the
        // record's achievements. InitTaskData below refills the same list, and references to it
        // stay valid.
        Assert.NotSame(achievements, world.Record.AchCellDatas);
        var tasks = world.Player.GetTaskData;
        world.Player.InitTaskData();
        Assert.Same(tasks, world.Record.TaskCellDatas);
    }
}
