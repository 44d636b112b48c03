/*
 * Each seeded round serializes a complete new record, cuts it down as JSON, stores the text and
 * lets a newly created PlayerService load and repair it. The result is compared with a second,
 * separate parse of the same text. The text must be in the settings store before the old service
 * is released and the new one runs InitData, and the repair comes after that load.
 */
using System.Text.Json.Nodes;

namespace Fendal.Game.Tests.Player;

/// <summary>Random records of older layouts, stored as text, load and repair to the full layout without losing entries.</summary>
public class OlderLayoutRepairTests
{
    /// <summary>
    /// JSON names that a round may leave out altogether. The map and purchase lists are shortened
    /// instead, since their remaining entries are compared one by one.
    /// </summary>
    private static readonly string[] s_OptionalMembers =
    [
        "mAchCellData", "mTaskCellData", "mCoohDatas", "mSkillInfos", "mDropTreasureTime", "mTaskTime", "mZhuanpanCout", "mOpenId", "mGuideIndex",
    ];

    [Fact]
    public void StoredOlderLayouts_RepairToTheFullLayoutAndKeepEveryExistingEntry()
    {
        for (var seed = 1; seed <= 25; seed++)
        {
            var random = new Random(seed);
            using var world = new PlayerWorld();
            world.Player.InitData(false);
            var full = JsonNode.Parse(PlayerJson.Serialize(world.Record))!.AsObject();

            // The upper bounds are exclusive, so both an empty and a complete list can occur.
            var mapCount = random.Next(0, 11);
            var buyCount = random.Next(0, 51);
            var maps = full["mMapDatas"]!.AsArray();
            while (maps.Count > mapCount)
            {
                // Cutting from the end leaves an unbroken run of ids from the first, which the
                // checks with Take and Skip rely on.
                maps.RemoveAt(maps.Count - 1);
            }

            var buys = full["mAnimalBuyCount"]!.AsArray();
            while (buys.Count > buyCount)
            {
                buys.RemoveAt(buys.Count - 1);
            }

            foreach (var buy in buys)
            {
                buy!["count"] = random.Next(1, 9);
                buy["state"] = random.Next(0, 4);
            }

            foreach (var name in s_OptionalMembers.Where(_ => random.Next(2) == 0))
            {
                full.Remove(name);
            }

            full["mUnluckMaxLevel"] = random.Next(1, 51);
            // A member the record type does not know must not stop the load.
            full["mRetiredMember"] = "old";
            var stored = full.ToJsonString();
            world.Setting.SetString(PlayerService.UserDataKey, stored);
            world.Setting.Save();
            Singleton<PlayerService>.Release();
            var player = PlayerService.Instance;
            // The new instance needs its command sink and version set again before it is used.
            player.SendCommand = world.Commands.Add;
            player.ApplicationVersion = "2.0.0";

            player.InitData(false);
            // Parsed apart from the service, because the repair changes the loaded record in
            // place.
            var before = PlayerJson.TryDeserialize<GMUserData>(stored, out var original, out _) ? original : null;
            player.CheckAndUpdatePlayerData();

            var record = player.UserData;
            // Names the seed and the sizes, so a failing round can be repeated.
            var context = $"seed {seed}: {mapCount} maps, {buyCount} purchases";
            Assert.True(Enumerable.Range(1001, 10).SequenceEqual(record.MapDatas.Select(m => m.Id)), context);
            // Entries added by the repair are locked except map 1001, which is among them only
            // when no map was stored.
            Assert.True(record.MapDatas.Skip(mapCount).All(m => m.Unlock == (m.Id == 1001) && m.MapAnimalInfos.Count == 0), context);
            Assert.True(Enumerable.Range(1, 50).SequenceEqual(record.AnimalBuyInfos.Select(b => b.id)), context);
            Assert.True(record.AnimalBuyInfos.Skip(buyCount).All(b => b.state == 0 && b.count == 0), context);
            Assert.True(before!.AnimalBuyInfos.Select(b => (b.count, b.state)).SequenceEqual(record.AnimalBuyInfos.Take(buyCount).Select(b => (b.count, b.state))), context);
            Assert.Equal(world.Services.DataTable.GetDataTable<GMTaskInfo>()!.Count, record.TaskCellDatas.Count);
            Assert.Equal(world.Services.DataTable.GetDataTable<GMAchievementInfo>()!.Count, record.AchCellDatas.Count);
            Assert.NotEmpty(record.CoohDatas);
            Assert.Equal(before.UnluckMaxLevel, record.UnluckMaxLevel);
            Assert.Equal(10, world.RecordOnDisk()!.MapDatas.Count);
        }
    }
}
