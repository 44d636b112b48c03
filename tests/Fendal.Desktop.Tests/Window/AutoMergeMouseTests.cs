using System.Text.Json;

namespace Fendal.Desktop.Tests.Window;

/// <summary>The auto-merge skill started by mouse on a full map: it merges what it can, and the saved record says so.</summary>
[Collection(WindowCollection.Name)]
public sealed class AutoMergeMouseTests
{
    [SkippableFact]
    public void AutoMergeOnAFullMap_MergesEveryPair_AndTheSavedRecordHoldsTheResult()
    {
        var missing = OsMouse.Missing();
        Skip.If(missing is not null, missing);

        // The map the player met: levels 1, 1, 1, 1, 2, 2, 3, 4 on a map that holds eight, highest level 6.
        using var game = new MouseGame(record =>
        {
            record.UnluckMaxLevel = 6;
            record.MaxAnimal = 8;
            foreach (var map in record.MapDatas)
            {
                map.MapAnimalInfos.Clear();
                map.MapBoxInfos.Clear();
            }
        });
        game.Change(_ =>
        {
            foreach (var level in (int[])[1, 1, 1, 1, 2, 2, 3, 4])
            {
                GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo(level, System.Numerics.Vector3.Zero)));
            }
        });
        game.Until("the eight animals stand on the board", app => MouseGame.Animals(app).Count == 8 && app.Services.Entity.GetAllLoadingEntityIds().Length == 0);
        game.Shot("auto-merge-before", out _, out _);

        game.Press(app => MouseGame.Form<HomeForm>(app, UIFormId.HomeForm).GetObject("AutoMergeButton")!);
        Assert.True(game.Read(_ => !PlayerService.Instance.GetSkillById(HomeForm.AutoMergeSkillId)!.Ready), "the press did not start the skill");

        // 1+1, 1+1, 2+2, 2+2, 3+3, 4+4: a level-3 and a level-5 animal are left, well within the skill's minute.
        game.Until("the skill has merged every pair", app => MouseGame.Animals(app).Select(a => a.Level).SequenceEqual([3, 5]), frames: 50 * 60);
        game.Shot("auto-merge-after", out _, out _);
        game.Frames(120);
        var saved = game.Read(_ => PlayerService.Instance.UserData.MapDatas.Find(m => m.Id == 1001)!.MapAnimalInfos.Select(a => a.Id).Order().ToArray());
        Assert.Equal([3, 5], saved);
        Assert.Equal([3, 5], SavedLevels(Path.Combine(game.DataFolder, "game", "settings.json")));
    }

    /// <summary>The animal levels of map 1 in the record as the settings file holds it.</summary>
    private static int[] SavedLevels(string settingsFile)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(settingsFile));
        using var record = JsonDocument.Parse(settings.RootElement.GetProperty("UsetData").GetString()!);
        var map = record.RootElement.GetProperty("mMapDatas").EnumerateArray().First(m => m.GetProperty("Id").GetInt32() == 1001);
        return [.. map.GetProperty("MapAnimalInfos").EnumerateArray().Select(a => a.GetProperty("Id").GetInt32()).Order()];
    }
}
