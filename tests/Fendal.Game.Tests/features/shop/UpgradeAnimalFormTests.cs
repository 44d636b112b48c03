/*
 * Drives the animal shop the way a player would and checks what each purchase leaves behind. Each
 * test builds a ShopGame, which applies the test's changes to the player's record before the shop
 * opens, so row states and prices must be passed in that way or be followed by a reopening. Taps
 * go through the pointer, and a video's end is played by calling the SDK's reward callback.
 * Results are read from the live record, the row's texts, the screens requested, the bridge calls
 * and the log. Opening clears the recorded requests, so those seen later come from the test's own
 * actions.
 */
using System.Numerics;
using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Shop;

public sealed class UpgradeAnimalFormTests
{
    /// <summary>
    /// Returns the record's own entry, so writing to it changes the record, and a reference kept by
    /// a test shows later purchases. A level without an entry gives null despite the signature, and
    /// the caller fails on its first use.
    /// </summary>
    private static AnimalBuyInfo Buy(GMUserData record, int level) => record.AnimalBuyInfos.Find(b => b.id == level)!;

    /// <summary>Sells <paramref name="level"/> in <paramref name="state"/> with room on its map, the level unlocked.</summary>
    private static Action<GMUserData> Selling(int level, int state, double gold = 0, Action<GMUserData>? more = null) => record =>
    {
        // Only ever raises the highest level, so a record that is already further on keeps its
        // progress.
        record.UnluckMaxLevel = Math.Max(record.UnluckMaxLevel, level);
        // In these tests state 1 sells for gold, 2 for red-envelope money and 3 for a video.
        Buy(record, level).state = state;
        record.Gold = gold;
        // The full-map tests count on this limit of 10 together with the emptied maps below.
        record.MaxAnimal = 10;
        foreach (var map in record.MapDatas)
        {
            map.MapAnimalInfos.Clear();
        }

        // Runs last so a test can override the values above. Map animals added any earlier would
        // be wiped by the loop.
        more?.Invoke(record);
    };

    private static CreateEnemyInfo[] Created(ShopGame shop) => [.. shop.Home.Created];

    [Fact]
    public void Opening_MakesOneRowPerAnimalLevel_AndAReopeningRefillsTheSameRows()
    {
        using var shop = new ShopGame();
        // Copied before the shop closes, so the later comparison is against the first opening's
        // rows and not the list with itself.
        var rows = shop.Form.ItemObjects.ToArray();

        Assert.Equal(50, rows.Length);
        Assert.Equal(("小鸡", "Lv1"), (shop.Row(1).m_AnimalName!.Value, shop.Row(1).m_LevelText!.Value));
        Assert.Contains(70001, shop.Game.AnalyticsIds());
        Assert.Empty(shop.Game.Log.Messages(LogLevel.Error));

        // A state changed while the shop was closed shows at the next opening, on the same row objects.
        shop.Close();
        Buy(shop.Record, 2).state = 2;
        shop.Open();

        Assert.Equal(rows, shop.Form.ItemObjects);
        Assert.True(shop.Row(2).HBNode!.ActiveSelf);
        // 80 is level 2's untouched red-envelope price, which the purchase tests below rely on as
        // well.
        Assert.Equal("80", shop.Row(2).m_HBText!.Value);
    }

    [Fact]
    public void TheMouseWheel_ScrollsTheListToALaterRow_AndBackToTheFirst()
    {
        using var shop = new ShopGame();
        var row25 = shop.Form.ItemObjects[24].RectTransform!;
        var row1 = shop.Form.ItemObjects[0].RectTransform!;
        Assert.False(shop.InView(row25));

        shop.Game.Step("turn the wheel towards the player until row 25 shows", () =>
        {
            // Stops at the first turn that shows the row. The limit of 200 keeps a list that does
            // not move from looping forever, and the check after the step then fails.
            for (var turns = 0; turns < 200 && !shop.InView(row25); turns++)
            {
                shop.WheelOverList(-1);
            }
        });
        Assert.True(shop.InView(row25));
        Assert.False(shop.InView(row1));

        // A single large turn: the list has to stop with row 1 in view instead of running past it.
        shop.Game.Step("turn the wheel away a long way", () => shop.WheelOverList(100));
        Assert.True(shop.InView(row1));
    }

    [Fact]
    public void BuyingOneLevelTwiceWithGold_CostsThePriceThenThePriceTimesItsRatio()
    {
        // 20000 gold pays for both purchases only while the ratio stays below about 1.86, since
        // 20000 - 6990 leaves 13010 for the second.
        const double first = 6990;
        using var shop = new ShopGame(Selling(3, 1, gold: 20000, more: r => Buy(r, 3).price = first));
        // The ratio is read from the data table, so a change of balance there does not break the
        // test.
        var second = first * (double)GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(3)!.UpgradeGoldRoi;
        var info = Buy(shop.Record, 3);

        shop.TapBuy(3);
        Assert.Equal(20000 - first, shop.Record.Gold, 6);
        // The label must already show the second price after the first purchase, without the shop
        // being reopened.
        Assert.Equal(MathUtils.GetFormatData(second), shop.Row(3).m_GoldText!.Value);

        shop.TapBuy(3);
        Assert.Equal(20000 - first - second, shop.Record.Gold, 6);
        // Gold purchases are counted on the entry, and the red-envelope price is checked along
        // with the count.
        Assert.Equal((2, 140), (info.count, info.hbPrice));
        Assert.Equal([3, 3], Created(shop).Select(c => c.level));
        Assert.All(Created(shop), c => Assert.Equal(Vector3.Zero, c.pos));
        Assert.Equal(2, shop.Game.Bridge.Calls.Count(c => c.Method == "onEvent" && c.Args is [70002, "3"]));
        // Counts only type 1, because the purchases may fire other task events too.
        Assert.Equal(2, shop.Tasks.Count(t => t == 1));
    }

    [Fact]
    public void TooLittleGold_OffersFreeGoldAndSpendsNothing()
    {
        // Half a coin short of 1300: a check that rounded the gold up would let this purchase
        // through.
        using var shop = new ShopGame(Selling(1, 1, gold: 1299.5, more: r => Buy(r, 1).price = 1300));

        shop.TapBuy(1);

        Assert.Equal(1299.5, shop.Record.Gold);
        Assert.Empty(Created(shop));
        var offer = Assert.IsType<UpgradeSuccessData>(Assert.Single(shop.Home.Requests, r => r.Id == UIFormId.UpgradeSuccessForm).UserData);
        // The level field carries 300 here, not the level of the row that was tapped.
        Assert.Equal((4, 300), (offer.type, offer.level));
        Assert.Contains(70027, shop.Game.AnalyticsIds());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(9)] // a state the shop does not know sells nothing either
    public void ALockedRow_ShowsQuestionMarksGreyed_AndItsButtonDoesNotReact(int state)
    {
        // With this much gold, a refusal can only come from the row's state and not from the
        // price.
        using var shop = new ShopGame(Selling(4, state, gold: 1e12));
        var row = shop.Row(4);

        Assert.Equal("???", row.m_GoldText!.Value);
        Assert.True(row.GoldNode!.ActiveSelf);
        Assert.False(row.m_BuyButton!.Interactable);
        Assert.Same(Material.Gray, row.m_BuyButton.SceneObject.GetComponent<Image>()!.Material);

        shop.TapBuy(4);

        Assert.Equal(1e12, shop.Record.Gold);
        Assert.Empty(Created(shop));
        // No tip, notice or offer either: the tap must have no visible answer at all.
        Assert.Empty(shop.Home.Requests);
        Assert.Equal(0, Buy(shop.Record, 4).count);
    }

    [Theory]
    [InlineData(10, 9, 1, "pig_shadow_10")] // above the highest level: a silhouette, although it sells for gold
    [InlineData(10, 10, 1, "pig_10")]
    [InlineData(12, 20, 0, "pig_12")] // a locked level below the highest shows its picture
    public void ThePicture_IsASilhouetteOnlyAboveTheHighestUnlockedLevel(int level, int unlockMax, int state, string sprite)
    {
        // Sets the record directly because Selling would raise the highest level to at least the
        // row's own, and the case of level 10 with 9 unlocked could not arise.
        using var shop = new ShopGame(r =>
        {
            Buy(r, level).state = state;
            r.UnluckMaxLevel = unlockMax;
        });

        var picture = shop.Row(level).m_AnimalImg!;

        Assert.Equal(sprite, picture.Sprite!.Name);
        var scale = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(level)!.IconScale;
        Assert.Equal(new Vector3(scale, scale, 1f), picture.SceneObject.Transform.LocalScale);
    }

    // The map of levels 6..10 is 1002; it takes exactly its most animals and refuses one more.
    [Theory]
    [InlineData(1, 10, true)]
    [InlineData(1, 11, false)]
    [InlineData(2, 10, true)]
    [InlineData(2, 11, false)]
    [InlineData(3, 10, true)]
    [InlineData(3, 11, false)]
    public void AFullMap_AcceptsUpToItsMostAnimals_AndOnePastShowsTip4AndSpendsNothing(int state, int animals, bool accepts)
    {
        using var shop = new ShopGame(Selling(7, state, gold: 1e12, more: r =>
        {
            var map = r.MapDatas.Find(m => m.Id == 1002)!;
            // Purchases are refused once more than MaxAnimal animals stand on the map: with 10
            // there the purchase still goes through, with 11 it does not.
            for (var i = 0; i < animals; i++)
            {
                map.MapAnimalInfos.Add(new MapEnemyInfo { Id = 6, MapId = 1002 });
            }
        }));
        // Plenty of red-envelope money, so in state 2 only the full map can stop the purchase.
        PlayerService.Instance.LoginData.mMoney = 100000;

        shop.TapBuy(7);

        // Covers both ways of paying without gold: a video shows as a showAD call, a red-envelope
        // payment as the warning its command logs, with a negative reward id.
        var asked = shop.Game.Bridge.Calls.Any(c => c.Method == "showAD" && c.Args is [1, UpgradeAnimalItem.VideoPlace])
            || shop.Game.Log.Messages(LogLevel.Warning).Any(m => m.StartsWith("rewardId:-", StringComparison.Ordinal));
        if (accepts)
        {
            Assert.DoesNotContain((UIFormId.NoticeForm, (object?)4), shop.Home.Requests);
            // A gold sale is proved by the gold that went. The other two states are proved by the
            // request alone, as neither is completed here.
            Assert.True(state == 1 ? shop.Record.Gold < 1e12 : asked);
        }
        else
        {
            Assert.Contains((UIFormId.NoticeForm, (object?)4), shop.Home.Requests);
            Assert.Equal(1e12, shop.Record.Gold);
            Assert.False(asked);
            Assert.Empty(Created(shop));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoPurchase_CreatesTheAnimalAndLeavesThePrice_AndAFailedVideoCreatesNothing(bool finished)
    {
        using var shop = new ShopGame(Selling(5, 3));
        var info = Buy(shop.Record, 5);
        // The tuple copies the numbers, while info stays the live entry that a purchase would
        // change.
        var price = (info.price, info.hbPrice, info.count);

        shop.TapBuy(5);
        Assert.Contains(shop.Game.Bridge.Calls, c => c.Method == "showAD" && c.Args is [1, UpgradeAnimalItem.VideoPlace]);
        // The answer's first field is 1 for a finished video and 0 for a failed one, and its last
        // names the place that asked.
        shop.Game.Step("the video ends", () => GameEntry.SDK.onVideoAdReward($"{(finished ? 1 : 0)}#1#{UpgradeAnimalItem.VideoPlace}"));
        shop.Game.Frames(2);

        // Holds for both outcomes: even a finished video raises neither price nor count.
        Assert.Equal(price, (info.price, info.hbPrice, info.count));
        if (finished)
        {
            Assert.Equal(5, Assert.Single(Created(shop)).level);
            Assert.Contains(shop.Game.Bridge.Calls, c => c.Method == "onEvent" && c.Args is [70002, "5"]);
            Assert.Contains(1, shop.Tasks);
        }
        else
        {
            Assert.Empty(Created(shop));
            Assert.Contains((UIFormId.TipForm, (object?)"视频播放失败"), shop.Home.Requests);
        }
    }

    [Fact]
    public void AVideoThatEndsAfterTheMapFilledUp_MakesNoAnimalWithoutRoom()
    {
        using var shop = new ShopGame(Selling(5, 3));
        shop.TapBuy(5);
        var map = shop.Record.MapDatas.Find(m => m.Id == 1001)!;
        // Filled only after the tap, so the room check made at the tap passes and the one at the
        // video's end has to refuse. The inclusive bound adds 11 animals for a limit of 10,
        // because 10 would still be accepted.
        for (var i = 0; i <= shop.Record.MaxAnimal; i++)
        {
            map.MapAnimalInfos.Add(new MapEnemyInfo { Id = 1, MapId = 1001 });
        }

        shop.Game.Step("the video ends", () => GameEntry.SDK.onVideoAdReward($"1#1#{UpgradeAnimalItem.VideoPlace}"));
        shop.Game.Frames(2);

        Assert.Empty(Created(shop));
        Assert.Contains((UIFormId.NoticeForm, (object?)4), shop.Home.Requests);
    }

    // The test run has no network: the server command fails.
    [Theory]
    [InlineData(1000, UIFormId.TipForm, "网络连接失败")]
    [InlineData(79, UIFormId.NoticeForm, 8)]
    public void ARedEnvelopePurchaseThatCannotBePaid_ChangesNothing_AndSaysWhy(int money, UIFormId shown, object what)
    {
        // Level 2 costs 80: with 1000 the command goes out and fails, giving the network tip,
        // while 79 is one short and gives notice 8.
        using var shop = new ShopGame(Selling(2, 2, gold: 5000));
        PlayerService.Instance.LoginData.mMoney = money;
        var info = Buy(shop.Record, 2);
        var before = (info.price, info.hbPrice, info.count);

        shop.TapBuy(2);
        // The failure arrives some frames after the tap, so the test waits for the expected screen
        // before it compares anything.
        shop.Game.Until("the purchase is answered", () => shop.Home.Requests.Any(r => r.Id == shown));

        Assert.Contains((shown, what), shop.Home.Requests);
        Assert.Equal(before, (info.price, info.hbPrice, info.count));
        Assert.Equal((5000d, money), (shop.Record.Gold, PlayerService.Instance.LoginData.mMoney));
        Assert.Empty(Created(shop));
        Assert.Equal("80", shop.Row(2).m_HBText!.Value);
    }

    // A price of zero or less would be a reward id for the server to credit, not a payment.
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ARedEnvelopePriceOfZeroOrLess_SendsNoCommand(int hbPrice)
    {
        using var shop = new ShopGame(Selling(2, 2, more: r => Buy(r, 2).hbPrice = hbPrice));
        PlayerService.Instance.LoginData.mMoney = 1000;

        shop.TapBuy(2);
        // Nothing is expected to happen, so there is no event to wait for; a few frames give a
        // wrongly sent command time to show.
        shop.Game.Frames(5);

        Assert.DoesNotContain(shop.Game.Log.Messages(LogLevel.Warning), m => m.StartsWith("rewardId:", StringComparison.Ordinal));
        Assert.Empty(Created(shop));
        Assert.Equal(1000, PlayerService.Instance.LoginData.mMoney);
    }

    [Fact]
    public void ATapWhileARedEnvelopeCommandIsOnItsWay_SendsNoSecondCommand()
    {
        using var shop = new ShopGame(Selling(2, 2));
        PlayerService.Instance.LoginData.mMoney = 1000;
        var row = shop.Row(2);

        shop.Game.Step("press buy twice before the server answers", () =>
        {
            // Called directly and not tapped, so both presses fall in one step, before the first
            // command's failure is awaited.
            row.OnBuy();
            row.OnBuy();
        });
        shop.Game.Until("the command fails", () => shop.Home.Requests.Any(r => r.Id == UIFormId.TipForm));

        // Each command logs one such warning, so exactly one means the second press sent nothing.
        Assert.Single(shop.Game.Log.Messages(LogLevel.Warning), m => m.StartsWith("rewardId:", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelTheRecordHasNoPurchaseFor_ShowsLockedWithAWarning_AndSellsNothing()
    {
        // Removed before the shop opens, because the rows take their state from the record at
        // opening.
        using var shop = new ShopGame(r => r.AnimalBuyInfos.RemoveAll(b => b.id == 1));
        var row = shop.Row(1);

        Assert.Equal("???", row.m_GoldText!.Value);
        Assert.False(row.m_BuyButton!.Interactable);
        Assert.Contains(shop.Game.Log.Messages(LogLevel.Warning), m => m.Contains("no purchase record for level '1'", StringComparison.Ordinal));
        // A missing entry is tolerated: the row warns and stays locked, and no error may be
        // logged.
        Assert.Empty(shop.Game.Log.Messages(LogLevel.Error));

        shop.TapBuy(1);

        Assert.Empty(Created(shop));
        Assert.Empty(shop.Home.Requests);
    }
}
