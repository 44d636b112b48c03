/*
 * Drives the upgrade screen through a running home screen, tapping its buttons and then checking
 * the player record, the shown elements, UI and battle events, analytics ids and native bridge
 * calls. Three tracks (Build, Offline, Box) share the theories: a key picks the Track, and the
 * same key builds the element names, such as mBoxNode or BoxButton. Levels go into the player
 * record in the HomeGame setup callback, so they are in place before the screen opens and draws
 * them. Gold is set afterwards, just before the tap it matters for.
 */
using Fendal.Data;
using Fendal.Engine;
using Fendal.Game.Tests.Home;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Features;

public sealed class UpgradeBuildFormTests
{
    /// <summary>
    /// UpgradeEvent is the analytics id expected once per level bought, and ShortEvent the extra id
    /// expected when gold is short, null where a track has none. Level reads the track's own field
    /// of the player record, so the shared theories need no switch to follow it.
    /// </summary>
    private sealed record Track(string Key, int MaxLevel, int UpgradeEvent, int? ShortEvent, Func<GMUserData, int> Level);

    /// <summary>
    /// MaxLevel bounds the buying loop and must match the last row of the track's table: a smaller
    /// value would stop before the maximum node shows, a larger one would make Price look up a row
    /// that is not there.
    /// </summary>
    private static readonly Dictionary<string, Track> s_Tracks = new()
    {
        ["Build"] = new("Build", 10, 50001, null, r => r.BuildLevel),
        ["Offline"] = new("Offline", 10, 51001, 51002, r => r.OfflineLevel),
        ["Box"] = new("Box", 5, 52001, 52002, r => r.DropBoxLevel),
    };

    /// <summary>
    /// Hands out keys, which the theories look up in s_Tracks. A new track needs an entry here, in
    /// s_Tracks and in Price, whose default arm reads the drop box table for an unknown key.
    /// </summary>
    public static TheoryData<string> Tracks => ["Build", "Offline", "Box"];

    /// <summary>
    /// Takes the level being bought, not the current one: going from 1 to 2 costs the UpgradeCost
    /// of row 2. It reads the running game's tables, so a HomeGame must exist, and a missing row
    /// throws.
    /// </summary>
    private static double Price(string key, int level) => key switch
    {
        "Build" => GameEntry.DataTable.GetDataTable<GMBuildInfo>()!.GetDataRow(level)!.UpgradeCost,
        "Offline" => GameEntry.DataTable.GetDataTable<GMOfflineUpgradeInfo>()!.GetDataRow(level)!.UpgradeCost,
        _ => GameEntry.DataTable.GetDataTable<GMDropBoxUpgradeInfo>()!.GetDataRow(level)!.UpgradeCost,
    };

    private static UpgradeBuildForm OpenFromHome(HomeGame home)
    {
        home.Game.Step("tap the home screen's upgrade button", () => home.Tap("BuildButton"));
        return home.WaitOpen<UpgradeBuildForm>(UIFormId.UpgradeBuildForm);
    }

    /// <summary>
    /// The extra step runs after the three levels are set, so it can override one of them: r =&gt;
    /// r.BuildLevel = 3 leaves the other two at 1.
    /// </summary>
    private static HomeGame AtLevelOne(Action<GMUserData>? more = null) =>
        new(game =>
        {
            var record = PlayerService.Instance.UserData;
            record.BuildLevel = 1;
            record.OfflineLevel = 1;
            record.DropBoxLevel = 1;
            more?.Invoke(record);
        });

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrack_BoughtWithExactlyItsPriceUpToTheMaximum_EndsOnTheMaximumNode(string key)
    {
        var track = s_Tracks[key];
        using var home = AtLevelOne();
        var uiEvents = new List<UIEventArgs>();
        // Stores copies because the list is read only after all purchases, long after each handler
        // call has returned.
        home.Game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => uiEvents.Add(((UIEventArgs)e).Copy()));
        var form = OpenFromHome(home);
        var record = home.Record;

        // Starts at level 1 and buys levels 2 to MaxLevel: nine purchases for a maximum of 10,
        // four for the box's 5. Gold equals the price each time, so the purchase must accept an
        // exact match and leave 0.
        for (var level = 1; level < track.MaxLevel; level++)
        {
            var price = Price(key, level + 1);
            Assert.Equal(MathUtils.GetFormatData(price), form.gameObjects[$"m{key}GoldNum"].GetComponent<Text>()!.Value);
            record.Gold = price;
            home.TapOn(form, $"{key}Button");
            Assert.Equal(level + 1, track.Level(record));
            Assert.Equal(0, record.Gold);
        }

        Assert.True(form.IsShown($"m{key}MaxNode"));
        Assert.False(form.IsShown($"m{key}Node"));
        Assert.False(form.IsShown($"m{key}Arrow"));
        Assert.False(form.IsShown($"m{key}NumAfter"));
        Assert.Equal($"Lv.{track.MaxLevel}", form.gameObjects[$"m{key}Level"].GetComponent<Text>()!.Value);
        // Each purchase reports the level reached as text, in order: "2" to "10" for Build, "2" to
        // "5" for Box. The list pattern lets through only calls with an int and a string, which
        // keeps the cast in the Select valid.
        Assert.Equal(
            Enumerable.Range(2, track.MaxLevel - 1).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            home.Game.Bridge.Calls.Where(c => c.Method == "onEvent" && c.Args is [int id, string] && id == track.UpgradeEvent).Select(c => (string)c.Args[1]));

        // At the maximum the button is gone: another tap where it was buys nothing.
        record.Gold = 1e30;
        // TapOn aims at the button's rectangle, whether or not it is shown. With 1e30 gold, only
        // the lack of a further level can stop the purchase.
        home.TapOn(form, $"{key}Button");
        Assert.Equal(track.MaxLevel, track.Level(record));

        // Only the Build track may raise ChangeBuild, one for each of its nine purchases; the
        // other two arms expect 0.
        var builds = home.Battle.Count(e => e.EventType == BattleEventType.ChangeBuild);
        var newLevels = uiEvents.Where(e => e.EventType == UIEventType.NewBuildLevel).Select(e => (int)e.UserData!).ToList();
        switch (key)
        {
            case "Build":
                Assert.Equal(GameEntry.DataTable.GetDataTable<GMBuildInfo>()!.GetDataRow(10)!.MaxAnimal, record.MaxAnimal);
                Assert.Equal(9, builds);
                Assert.Equal(Enumerable.Range(2, 9), newLevels);
                Assert.Equal("21", form.mBuildNumBefore!.Value);
                var facilities = GameEntry.Entity.GetAllLoadedEntities().Select(e => e.Logic).OfType<BuildEntiy>().ToList();
                // All is true for an empty list, so without this check the wait below would pass
                // with no facility on the board.
                Assert.NotEmpty(facilities);
                home.Game.Until("the board's facilities show level 10", () => facilities.All(b => b.SpriteRenderers[0].Sprite?.Name == "build_10"));
                break;
            case "Offline":
                Assert.Equal("12.0h", form.mOfflineNumBefore!.Value);
                Assert.Equal(0, builds);
                break;
            default:
                // The box number falls as the level rises: 15 at level 1, as the opening test
                // shows, down to 5 at level 5. The same value must reach the DropBoxInterval data
                // node.
                Assert.Equal(5, GameEntry.DataNode.GetData<int>("DropBoxInterval"));
                Assert.Equal("5", form.mBoxNumBefore!.Value);
                Assert.Equal(0, builds);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void ShortGold_OpensTheFreeGoldOfferAndChangesNothing(string key)
    {
        var track = s_Tracks[key];
        using var home = AtLevelOne();
        var form = OpenFromHome(home);
        var record = home.Record;
        var price = Price(key, 2);
        // Just short at any size of price: from 2^52 on, price - 0.5 rounds back to the price.
        record.Gold = Math.BitDecrement(price);
        var maxAnimal = record.MaxAnimal;
        // Drops what opening the screen requested and reported, so that everything found below
        // comes from the tap.
        home.Requests.Clear();
        home.Game.Bridge.Clear();

        home.TapOn(form, $"{key}Button");

        Assert.Equal(1, track.Level(record));
        Assert.Equal(Math.BitDecrement(price), record.Gold);
        Assert.Equal(maxAnimal, record.MaxAnimal);
        var offer = Assert.IsType<UpgradeSuccessData>(Assert.Single(home.Requests, r => r.Id == UIFormId.UpgradeSuccessForm).UserData);
        Assert.Equal((4, 300), (offer.type, offer.level));
        var sent = home.Game.AnalyticsIds().ToList();
        Assert.Contains(50011, sent);
        Assert.DoesNotContain(track.UpgradeEvent, sent);
        // Every track sends 50011 when gold is short; Build has no id of its own, so nothing more
        // is checked for it.
        if (track.ShortEvent is { } shortEvent)
        {
            Assert.Contains(shortEvent, sent);
        }

        Assert.DoesNotContain(home.Battle, e => e.EventType == BattleEventType.ChangeBuild);
        Assert.True(form.IsShown($"m{key}Node"));
    }

    [Fact]
    public void Opening_DrawsTheTracks_ShowsTheExpressAdvert_AndClosingRemovesIt()
    {
        using var home = AtLevelOne(r => r.OfflineLevel = 0);
        var form = OpenFromHome(home);

        // A level of 0 counts as 1 and is written back.
        Assert.Equal(1, home.Record.OfflineLevel);
        // Each pair is the number at level 1 and the one level 2 would bring.
        Assert.Equal(("Lv.1", "10", "12"), (form.mBuildLevel!.Value, form.mBuildNumBefore!.Value, form.mBuildNumAfter!.Value));
        Assert.Equal(("2.0h", "3.0h"), (form.mOfflineNumBefore!.Value, form.mOfflineNumAfter!.Value));
        Assert.Equal(("15", "13"), (form.mBoxNumBefore!.Value, form.mBoxNumAfter!.Value));
        Assert.Equal("build_1", form.mBuildIcon!.Sprite!.Name);
        Assert.Contains(home.Game.Bridge.Calls, c => c.Method == "showExpressAd" && (string)c.Args[0] == "UpgradeLevel");

        home.TapOn(form, "CloseButton");
        home.Game.Until("the upgrade screen closes", () => !home.Game.App.Services.UI.HasUIForm(UIFormId.UpgradeBuildForm));
        Assert.Contains(home.Game.Bridge.Calls, c => c.Method == "showAD" && c.Args is [5, "UpgradeLevel"]);
    }

    // The reserved area's top edge is 1500 of 1920 design units down; the bridge takes window pixels from the top.
    [Theory]
    [InlineData(540, 960, 750f)]
    [InlineData(405, 720, 562.5f)] // the centred column of a 1280x720 window
    public void TheExpressAdvert_IsPlacedOverTheReservedAreaForTheGamesArea(int width, int height, float topPixels)
    {
        using var home = AtLevelOne();
        // The size is set and two frames run before the screen opens, because the advert's
        // position goes out with the single showExpressAd call made on opening.
        home.Game.Step("the game's area takes its size", () => home.Game.App.SetScreenSize(width, height));
        home.Game.Frames(2);
        OpenFromHome(home);

        var call = Assert.Single(home.Game.Bridge.Calls, c => c.Method == "showExpressAd");
        Assert.Equal("UpgradeLevel", call.Args[0]);
        // The expected top is 1500 × height / 1920: 960 gives 750 and 720 gives 562.5. The last
        // argument allows a difference of 2 pixels.
        Assert.Equal(topPixels, (float)call.Args[1], 2f);
    }

    /// <summary>
    /// Each row puts one track a single level past its table, which ends at 10, 10 and 5, and
    /// leaves the others at 1.
    /// </summary>
    public static TheoryData<int, int, int> PastTheTable => new()
    {
        { 11, 1, 1 },
        { 1, 11, 1 },
        { 1, 1, 6 },
    };

    [Theory]
    [MemberData(nameof(PastTheTable))]
    public void ALevelPastTheTable_WarnsAndSellsNothing(int build, int offline, int box)
    {
        using var home = new HomeGame(_ =>
        {
            var record = PlayerService.Instance.UserData;
            (record.BuildLevel, record.OfflineLevel, record.DropBoxLevel) = (build, offline, box);
        });
        var form = OpenFromHome(home);
        var record = home.Record;
        record.Gold = 1e30;
        var key = build > 10 ? "Build" : offline > 10 ? "Offline" : "Box";

        Assert.Contains(home.Game.Log.Messages(LogLevel.Warning), m => m.StartsWith("Can not find", StringComparison.Ordinal));
        Assert.True(form.IsShown($"m{key}MaxNode"));
        Assert.False(form.IsShown($"m{key}Node"));
        Assert.Equal(string.Empty, form.gameObjects[$"m{key}NumBefore"].GetComponent<Text>()!.Value);
        // Opening must leave a level past the table as it is, unlike a level of 0, which is
        // written back as 1.
        Assert.Equal((build, offline, box, 1e30), (record.BuildLevel, record.OfflineLevel, record.DropBoxLevel, record.Gold));
    }

    [Fact]
    public void AMissingNextRow_ShowsNeitherNode_AndTheButtonCannotBuy()
    {
        // Level 3 is the last row of the small table below yet under the track's maximum of 10, so
        // there is neither a next row to sell nor a maximum to show. The table has to be swapped
        // before the screen opens and looks up level 4.
        using var home = AtLevelOne(r => r.BuildLevel = 3);
        const string Rows =
            "#\tId\t\tIcon\tUpgradeCost\tMaxAnimal\n#\tint\t\tstring\tdouble\tint\n#\t编号\t备注\t图标\t价格\t上限\n" +
            "\t1\t\tbuild_1\t0\t8\n\t2\t\tbuild_2\t10\t9\n\t3\t\tbuild_3\t20\t11\n";
        Assert.True(DataTableParser.TryParseText<GMBuildInfo>("BuildInfo", Rows, null, out var table, out var error), error);
        home.Game.App.Services.DataTable.AddDataTable(table);
        var form = OpenFromHome(home);
        home.Record.Gold = 1e30;

        Assert.False(form.IsShown("mBuildNode"));
        Assert.False(form.IsShown("mBuildMaxNode"));
        Assert.Contains("Can not find facility level '4'.", home.Game.Log.Messages(LogLevel.Warning));
        // Invokes the click binding directly, so the check does not depend on the pointer reaching
        // a button whose node is hidden.
        Assert.True(form.gameObjects["BuildButton"].GetComponent<ClickBinding>()!.Invoke());
        Assert.Equal((3, 1e30), (home.Record.BuildLevel, home.Record.Gold));
    }
}
