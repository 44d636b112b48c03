/*
 * Exercises the home screen's quick-buy button in a real run: which animal it offers, when it
 * greys, and what a purchase changes. Each test starts its own HomeGame, writes the player's
 * record directly, then calls CheckQuickBuy or triggers the button. Results are read back from the
 * record, the form, and the board events and screen requests that HomeGame collects. Tests that
 * buy start from PrepareLevelOne, which leaves level 1 as the current choice.
 */
using System.Numerics;

namespace Fendal.Game.Tests.Home;

public sealed class QuickBuyTests
{
    /// <summary>
    /// State 1 marks an entry sold for gold; the tests pass 0 or 2 for entries that must not be
    /// chosen.
    /// </summary>
    private static AnimalBuyInfo Level(int id, double price, int state = 1) =>
        new() { id = id, price = price, state = state, priceRoi = 1.07f, hbPrice = 80, hbPriceRoi = 1.25f };

    /// <summary>Fills map 1001 to <paramref name="animals"/> animals and offers level 1 for exactly the gold held.</summary>
    private static AnimalBuyInfo PrepareLevelOne(HomeGame home, int animals, int maxAnimal)
    {
        var record = home.Record;
        var map = record.MapDatas.Find(m => m.Id == 1001)!;
        // The map may already hold animals, so it is emptied first to make the count exact.
        map.MapAnimalInfos.Clear();
        for (var i = 0; i < animals; i++)
        {
            map.MapAnimalInfos.Add(new MapEnemyInfo { Id = 1, MapId = 1001 });
        }

        record.MaxAnimal = maxAnimal;
        var info = record.AnimalBuyInfos[0];
        info.price = 2000;
        record.Gold = 2000;
        // With no current choice CheckQuickBuy has to pick afresh. The assert below guards the
        // setup: callers go on to read the returned entry as the one being bought.
        home.Form.buyInfo = null;
        home.Form.CheckQuickBuy();
        Assert.Same(info, home.Form.buyInfo);
        return info;
    }

    /// <summary>
    /// Refusal needs more animals than the maximum: 5 of 5 still buys, 6 of 5 does not.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, false)]
    public void Tap_BuysUpToAndIncludingAFullMap_AndOnePastItShowsTip4(int animals, int maxAnimal, bool buys)
    {
        using var home = new HomeGame();
        var info = PrepareLevelOne(home, animals, maxAnimal);

        home.Game.Step("tap quick buy", () => home.Tap("mQuickBuyRT"));
        home.Game.Frames(2);

        if (buys)
        {
            Assert.Equal(0, home.Record.Gold);
            Assert.Equal(1, info.count);
            // The price grows by the factor in row 1 of the enemy table, read at run time so the
            // expectation follows the data, and compared to six decimals because it is a
            // floating-point product.
            Assert.Equal(2000 * (double)GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(1)!.UpgradeGoldRoi, info.price, 6);
            Assert.Equal(100, info.hbPrice);
            Assert.Contains(home.Created, c => c.level == 1 && c.pos == Vector3.Zero);
            Assert.Contains(70028, home.Game.AnalyticsIds());
            Assert.Equal("0", home.Form.mGoldText!.Value);
        }
        else
        {
            Assert.Equal(2000, home.Record.Gold);
            Assert.Equal(0, info.count);
            Assert.Empty(home.Created);
            Assert.Contains((UIFormId.NoticeForm, (object?)4), home.Requests);
        }
    }

    [Fact]
    public void Button_GreysWhileGoldIsShort_AndComesBackWhenItIsEnough()
    {
        using var home = new HomeGame();
        PrepareLevelOne(home, 0, 5);
        var button = home.Node("mQuickBuyRT").GetComponent<Fendal.Engine.Image>()!;
        var price = home.Form.mQuickBuyPrice!;
        Assert.False(home.Form.QuickBuyShort);

        void ShowsShort(bool isShort, string why)
        {
            // Waits for the flag and the sprite together, since the button may catch up some
            // frames after the gold changes; the price colour is then checked once.
            home.Game.Until(why, () => home.Form.QuickBuyShort == isShort && button.Sprite?.Name == (isShort ? "common/common_btn_gray" : "common/common_btn_orange"));
            Assert.Equal(isShort, price.Color != Fendal.Engine.Color.White);
        }

        // Leaves 1999.5 against a price of 2000. Giving the 0.5 back makes them equal, which
        // counts as enough.
        PlayerService.Instance.CostGold(0.5);
        ShowsShort(true, "the button greys once gold is short");

        PlayerService.Instance.AddGold(0.5);
        ShowsShort(false, "the button comes back once gold is enough");

        // Buying raises the price past the gold left: short again without any gold event after it.
        home.Game.Step("tap quick buy", () => home.Tap("mQuickBuyRT"));
        home.Game.Frames(2);
        ShowsShort(true, "the raised price is short");
    }

    [Fact]
    public void Tap_WithTooLittleGold_OffersFreeGoldAndSpendsNothing()
    {
        using var home = new HomeGame();
        var info = PrepareLevelOne(home, 0, 5);
        // One hundredth below the price, so any rounding in the comparison would let the purchase
        // through.
        home.Record.Gold = 1999.99;

        home.Game.Step("tap quick buy", () => home.Tap("mQuickBuyRT"));

        Assert.Equal(1999.99, home.Record.Gold);
        Assert.Empty(home.Created);
        var offer = Assert.IsType<UpgradeSuccessData>(Assert.Single(home.Requests, r => r.Id == UIFormId.UpgradeSuccessForm).UserData);
        Assert.Equal((4, 300), (offer.type, offer.level));
        Assert.Contains(70027, home.Game.AnalyticsIds());
        Assert.Equal(0, info.count);
    }

    // The current choice is level 3 at 500 (left the window in the last row but one); the other entry competes.
    [Theory]
    [InlineData(5, 500.0, 1, 12, 3)] // a tie keeps the current choice
    [InlineData(5, 499.0, 1, 12, 5)] // strictly cheaper wins
    [InlineData(5, 499.0, 2, 12, 3)] // not for gold
    [InlineData(2, 1.0, 1, 12, 3)] // below the ten-level window
    [InlineData(11, 1.0, 1, 20, 11)] // the lowest level inside the window
    public void CheckQuickBuy_KeepsTheChoiceOnTiesAndTakesOnlyAStrictlyCheaperGoldAnimalOfTheWindow(
        int otherId, double otherPrice, int otherState, int unlockMax, int expected)
    {
        using var home = new HomeGame();
        var record = home.Record;
        record.UnluckMaxLevel = unlockMax;
        var current = Level(3, 500);
        // With UnluckMaxLevel 12 the ten-level window is 3 to 12, which shuts out level 2 even at
        // price 1; with 20 it is 11 to 20, which lets level 11 in. The level 20 entry costs 900,
        // so it never wins.
        record.AnimalBuyInfos = [current, Level(otherId, otherPrice, otherState), Level(20, 900)];
        home.Form.buyInfo = current;

        home.Form.CheckQuickBuy();

        Assert.Equal(expected, home.Form.buyInfo!.id);
        Assert.Equal(MathUtils.GetFormatData(home.Form.buyInfo.price), home.Form.mQuickBuyPrice!.Value);
    }

    [Fact]
    public void CheckQuickBuy_DropsAChoiceTheShopNoLongerSellsForGold()
    {
        using var home = new HomeGame();
        var record = home.Record;
        record.UnluckMaxLevel = 5;
        // At 100 it is cheaper than level 1 at 300, so only its state can make the check drop it.
        var stale = Level(2, 100, state: 0);
        record.AnimalBuyInfos = [Level(1, 300), stale];
        home.Form.buyInfo = stale;

        home.Form.CheckQuickBuy();

        Assert.Equal(1, home.Form.buyInfo!.id);
    }

    [Fact]
    public void Purchase_AtTheQuickBuyGuideStep_AdvancesTheGuideAndPlacesTheAnimalAtTheSecondGuideSpot()
    {
        using var home = new HomeGame();
        PrepareLevelOne(home, 0, 5);
        // HomeGame finishes the guide by setting the index to 4, so it is put back to the
        // quick-buy step here.
        home.Record.GuideIndex = 2;
        var guidePos2 = home.Game.App.Services.DataNode.GetData<Vector3>("GuidePos2");
        var guideEvents = new List<object?>();
        home.Game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) =>
        {
            if (e is UIEventArgs { EventType: UIEventType.NextGuide } ui)
            {
                guideEvents.Add(ui.UserData);
            }
        });

        // Invokes the bound action directly, so this test covers the purchase and not the touch
        // path.
        home.Game.Step("press quick buy at the guide step", () => home.Press("mQuickBuyRT"));
        home.Game.Frames(3);

        Assert.Equal(3, home.Record.GuideIndex);
        // The event carries the step just completed, 2, while the record already holds 3.
        Assert.Equal(new object?[] { 2 }, guideEvents);
        var created = Assert.Single(home.Created);
        // Purchases outside the guide are created at zero; at this step the position comes from
        // GuidePos2, with z set to 0.
        Assert.Equal(new Vector3(guidePos2.X, guidePos2.Y, 0), created.pos);
        var guide = Assert.Single(home.Requests, r => r.Id == UIFormId.GuideForm);
        // The next guide screen receives the element to point at as its user data.
        Assert.Same(home.Node("mGuideBoxGO3").RectTransform, guide.UserData);
    }
}
