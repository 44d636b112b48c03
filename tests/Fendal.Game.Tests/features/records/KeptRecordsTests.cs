/*
 * Brings a set-aside record back through the screens a player would use and checks that the two
 * records change places. The record in play has three animals and the kept one five, so the number
 * on the board tells which is active. The kept record is made by editing a serialized copy of the
 * played one and stored in the settings under the kept-name prefix, where the screen finds it.
 * Form waits for each screen to finish popping in before Tap works out where its buttons are.
 */
using System.Text.Json.Nodes;
using Fendal.Engine;
using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Records;

/// <summary>
/// A record set aside (the other device's copy not chosen) is brought back from the settings screen with the
/// pointer: after a confirmation it is played, the board shows its animals, and the record it replaced is set aside
/// in its place.
/// </summary>
public sealed class KeptRecordsTests
{
    /// <summary>
    /// The list reads the name as well: its time part is shown as the moment the copy was set
    /// aside, and this one is presented as the other device's progress.
    /// </summary>
    private const string KeptName = PlayerService.KeptUserDataKeyPrefix + "20261220-093000.server";

    [Fact]
    public void AKeptRecord_IsBroughtBackFromTheSettingsScreen_AndTheBoardShowsIt()
    {
        using var home = new HomeGame(beforeHome: _ =>
        {
            for (var i = 0; i < 3; i++)
            {
                PlayerService.Instance.AddEnemy(new MapEnemyInfo { Id = 1, MapId = 1001, Product = 1 });
            }
        });
        var game = home.Game;
        game.Step("another device's record is kept aside, and a damaged one", () =>
        {
            var player = PlayerService.Instance;
            game.Services.Setting.SetString(KeptName, OtherDevicesRecord(player.UserData));
            // A negative amount of gold makes this copy unreadable as a good record, so it must
            // not be listed, though its name still exists.
            game.Services.Setting.SetString(PlayerService.KeptUserDataKeyPrefix + "20261220-090000.local", "{\"mGold\":-1}");
        });
        game.Until("the three animals stand on the board", () => Animals(game) == 3);

        home.Tap("SettingButton");
        var setting = Form<SettingForm>(game, UIFormId.SettingForm);
        Tap(game, setting.gameObjects["mRecordButton"]);
        var kept = Form<KeptRecordsForm>(game, UIFormId.KeptRecordsForm);

        // The damaged copy is not offered.
        var item = Assert.Single(kept.Items);
        // The five animals are counted over all maps: two on the first and three on the second.
        Assert.Equal(("另一台设备的进度", "Lv.12", MathUtils.GetFormatData(88888), "5只"), (item.mWhoText!.Value, item.mLevelText!.Value, item.mGoldText!.Value, item.mAnimalText!.Value));
        Assert.Equal("12月20日 09:30 另存", item.mKeptTimeText!.Value);

        Tap(game, RowButton(kept, item));
        // The row's button only opens the confirmation; the record is exchanged after the confirm
        // button is tapped.
        Assert.True(kept.ConfirmPanel!.ActiveSelf);
        Tap(game, kept.gameObjects["ConfirmButton"]);

        // Board and gold counter are awaited together, as either may show the new record before
        // the other does.
        game.Until("the board shows the record brought back", () => Animals(game) == 5 && game.Services.UI.GetUIForm(UIFormId.HomeForm) is HomeForm { mGoldText.Value: var gold } && gold == MathUtils.GetFormatData(88888));
        var player = PlayerService.Instance;
        Assert.Equal(12, player.UserData.UnluckMaxLevel);
        Assert.False(game.Services.UI.HasUIForm(UIFormId.KeptRecordsForm) || game.Services.UI.HasUIForm(UIFormId.SettingForm));
        Assert.DoesNotContain(KeptName, player.KeptRecordNames());
        // Leaving out the damaged copy must leave exactly one name, that of the record just
        // replaced, and its three animals identify it.
        var replaced = player.KeptRecordNames().Where(n => n != PlayerService.KeptUserDataKeyPrefix + "20261220-090000.local").ToList();
        Assert.Equal(3, player.ReadGoodRecord(game.Services.Setting.GetString(Assert.Single(replaced)), "the test", out _)!.MapDatas[0].MapAnimalInfos.Count);
    }

    private static string OtherDevicesRecord(GMUserData played)
    {
        // Starting from a real serialized record keeps all other fields valid, so that only the
        // edited values differ.
        var record = JsonNode.Parse(PlayerJson.Serialize(played))!.AsObject();
        record["mGold"] = 88888;
        record["mUnluckMaxLevel"] = 12;
        var maps = record["mMapDatas"]!.AsArray();
        // The second map is unlocked because it is given animals below.
        maps[1]!["Unlock"] = true;
        maps[0]!["MapAnimalInfos"] = new JsonArray(Animal(3, 1001), Animal(4, 1001));
        maps[1]!["MapAnimalInfos"] = new JsonArray(Animal(6, 1002), Animal(7, 1002), Animal(8, 1002));
        return record.ToJsonString();
    }

    private static JsonObject Animal(int level, int map) => new() { ["Id"] = level, ["MapId"] = map, ["Product"] = level };

    /// <summary>
    /// Counts live animals over all loaded entities, whichever map they stand on.
    /// </summary>
    private static int Animals(GameHarness game) =>
        GameEntry.Entity.GetAllLoadedEntities().Select(e => e.Logic).OfType<EnemyBaseEntiy>().Count(a => !a.Dead);

    /// <summary>
    /// Matches the row by its text component rather than by the text, so equal captions cannot
    /// confuse it; inactive children are passed over.
    /// </summary>
    private static SceneObject RowButton(KeptRecordsForm form, KeptRecordItem item) =>
        form.gameObjects["ItemParentNode"].Children.First(row => row.ActiveSelf && row.Find("mWhoText")?.GetComponent<Text>() == item.mWhoText).Find("mRestoreButton")!;

    private static T Form<T>(GameHarness game, UIFormId id)
        where T : UGuiForm
    {
        T? form = null;
        game.Until(typeof(T).Name + " opens", () => (form = game.Services.UI.GetUIForm(id) as T) is not null);
        // A panel still growing would shift the tap points, so its scale must reach 1; a form
        // without a panel passes at once.
        game.Until("its panel pops in", () => form!.GetObject("Panel") is not { } panel || panel.Transform.LocalScale.X == 1f);
        return form!;
    }

    private static void Tap(GameHarness game, SceneObject node)
    {
        var rect = node.RectTransform!;
        game.Tap(HomeForm.ScreenPoint(rect, GameEntry.MainCamera!, rect.Rect.Center)!.Value);
    }
}
