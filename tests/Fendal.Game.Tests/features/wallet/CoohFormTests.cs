/*
 * Checks the cash-out screen: which offer it selects, which tiles it greys and why, what it sends,
 * and how the answer changes the login data. Wallet prepares the balance, account id and used-up
 * flags before the screen opens, since the first selection depends on them. A test then scripts
 * the outCooh answer, taps, lets the game settle and compares requests, notices, events and
 * record. Amounts are in diamonds, 10000 to the yuan, so offer 1 at 3000 reads 0.3元.
 */
using System.Text.Json;
using Fendal.Engine;

namespace Fendal.Game.Tests.Wallet;

public sealed class CoohFormTests
{
    /// <summary>
    /// The defaults describe a player with an account id and nothing used up, so each test names
    /// only what it changes. The flags are ints: 0 is unused, 1 used. The caller disposes the game.
    /// </summary>
    private static WalletGame Wallet(int money, string openId = "wx-open-id", int used1 = 0, int used2 = 0, int daily = 0)
    {
        var game = new WalletGame();
        var login = game.Login;
        login.mMoney = money;
        login.mOpenId = openId;
        login.mNewPlayerCooh1 = used1;
        login.mNewPlayerCooh2 = used2;
        login.mDailyCooh = daily;
        return game;
    }

    /// <summary>
    /// Reads data.value from the request's JSON envelope. The tests expect 1200 plus the offer's id
    /// there: 1201 for offer 1, 1203 for offer 3.
    /// </summary>
    private static int SentValue(SentRequest request)
    {
        using var envelope = JsonDocument.Parse(request.Envelope);
        return envelope.RootElement.GetProperty("data").GetProperty("value").GetInt32();
    }

    /// <summary>
    /// Returns the indexes of all tiles with an active background, so comparing with a one-element
    /// array also proves that no second tile stayed highlighted.
    /// </summary>
    private static int[] Highlighted(CoohForm form) =>
        [.. form.coohItems.Where(i => i.BGImg!.ActiveSelf).Select(i => i.index)];

    private static bool Grey(CoohItem item) => item.mCoohButton!.GetComponent<Image>()!.Material == Material.Gray;

    /// <summary>What the tile says under its amount: its price while open, why not when grey.</summary>
    private static string TileLine(CoohItem item)
    {
        // Exactly one of the two texts may be visible; both or neither fails here, before either
        // is read.
        Assert.NotEqual(item.mHBInfoText!.SceneObject.ActiveInHierarchy, item.mReasonText!.SceneObject.ActiveInHierarchy);
        return item.mReasonText.SceneObject.ActiveInHierarchy ? item.mReasonText.Value : item.mHBInfoText.Value;
    }

    /// <summary>
    /// Offers 1 and 2 can each be used once, and selection takes the lowest one still open: with 1
    /// used it is 2, with only 2 used it stays 1, with both used it is 3. The balance is 0
    /// throughout, so being able to pay plays no part in the choice.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 3)]
    public void Opening_SelectsTheFirstOpenOffer_AndGreysUsedNewPlayerOffers(int used1, int used2, int selected)
    {
        using var game = Wallet(0, used1: used1, used2: used2);

        var form = game.Open<CoohForm>(UIFormId.CoohForm);

        Assert.Equal(selected, form.coohData!.Id);
        Assert.Equal([selected], Highlighted(form));
        Assert.Equal([1, 2, 3, 4, 5, 6], form.coohItems.Select(i => i.index));
        Assert.Equal(used1 == 1, Grey(form.coohItems[0]));
        Assert.Equal(used2 == 1, Grey(form.coohItems[1]));
        Assert.All(form.coohItems.Skip(2), item => Assert.False(Grey(item)));
        Assert.Equal(used1 == 1 ? CoohOffers.UsedReason : "需3000紫钻", TileLine(form.coohItems[0]));
        Assert.Equal(used2 == 1 ? CoohOffers.UsedReason : "需10000紫钻", TileLine(form.coohItems[1]));
        Assert.Equal("需50000紫钻", TileLine(form.coohItems[2]));
        Assert.True(form.coohItems[0].mNewUserImage!.ActiveSelf);
        Assert.False(form.coohItems[2].mNewUserImage!.ActiveSelf);
        Assert.Equal("0.3元", form.coohItems[0].mMoneyInfoText!.Value);
        Assert.Contains(60006, game.Game.AnalyticsIds());
    }

    [Fact]
    public void NewPlayer_CashesOutOfferOne_ThenOfferTwoIsSelectedAndOfferOneGrey()
    {
        using var game = Wallet(20000);
        game.Wallet = r => r.Command == "outCooh" ? "{\"value\":17000}" : null;
        var form = game.Open<CoohForm>(UIFormId.CoohForm);
        // Watching starts after the screen is open, so events raised by opening it are not in the
        // list.
        var events = game.WatchUIEvents();

        game.Tap(form, "CoohButton");
        game.Settle();

        Assert.Equal(1201, SentValue(Assert.Single(game.Sent("outCooh"))));
        // 20000 less the 3000 of offer 1.
        Assert.Equal(17000, game.Login.mMoney);
        Assert.Equal(1, game.Login.mNewPlayerCooh1);
        // Offer 1 is used up by the success, so the selection moves on without a tap, by the same
        // rule as on opening.
        Assert.Equal(2, form.coohData!.Id);
        Assert.Equal([2], Highlighted(form));
        Assert.True(Grey(form.coohItems[0]));
        Assert.Equal(CoohOffers.UsedReason, TileLine(form.coohItems[0]));
        Assert.Equal("需10000紫钻", TileLine(form.coohItems[1]));
        Assert.True(game.Asked(UIFormId.NoticeForm, 10));
        Assert.Contains(events, e => e.EventType == UIEventType.CoohSuccess && Equals(e.UserData, 1));
        Assert.Contains(60009, game.Game.AnalyticsIds());
        Assert.Contains("17000", form.mBalanceText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void TappingOfferThree_MovesTheHighlightAndTheOfferPaid()
    {
        using var game = Wallet(60000);
        game.Wallet = r => r.Command == "outCooh" ? "{\"value\":10000}" : null;
        var form = game.Open<CoohForm>(UIFormId.CoohForm);
        var events = game.WatchUIEvents();

        game.Tap(form.coohItems[2].mCoohButton!);
        game.Game.Frames(2);

        Assert.Equal([3], Highlighted(form));
        Assert.Equal(3, form.coohData!.Id);
        Assert.Contains(events, e => e.EventType == UIEventType.ChooseCoohItem && Equals(e.UserData, 3));
        Assert.Contains("5元", form.mOfferInfoText!.Value, StringComparison.Ordinal);
        Assert.Contains("50000", form.mOfferInfoText.Value, StringComparison.Ordinal);

        game.Tap(form, "CoohButton");
        game.Settle();

        Assert.Equal(1203, SentValue(Assert.Single(game.Sent("outCooh"))));
        Assert.Equal(10000, game.Login.mMoney);
        // Offer 3 is not a new-player offer, so paying it must leave the flag of offer 1
        // untouched.
        Assert.Equal(0, game.Login.mNewPlayerCooh1);
    }

    [Fact]
    public void AnOfferWithoutAPrice_IsGreyAndSaysItCannotBeCashedOut()
    {
        using var game = Wallet(60000);
        // The price is cleared before the screen opens, so the tiles are drawn from the changed
        // offer. Offer 3 keeps its price line, which shows that the greying stays with the one
        // tile.
        PlayerService.Instance.UserData.CoohDatas.Find(o => o.Id == 4)!.Need = 0;

        var form = game.Open<CoohForm>(UIFormId.CoohForm);

        Assert.True(Grey(form.coohItems[3]));
        Assert.Equal(CoohOffers.UnavailableReason, TileLine(form.coohItems[3]));
        Assert.Equal("需50000紫钻", TileLine(form.coohItems[2]));
    }

    [Fact]
    public void TappingAUsedNewPlayerOffer_KeepsTheSelection()
    {
        using var game = Wallet(60000, used1: 1);
        var form = game.Open<CoohForm>(UIFormId.CoohForm);

        // Calls the tile's handler directly, so the refusal is tested in the handler itself and
        // not in whether a grey button takes a tap. Offer 2 was selected on opening because offer
        // 1 is used.
        form.coohItems[0].OnCoohSelect();

        Assert.Equal(2, form.coohData!.Id);
        Assert.Equal([2], Highlighted(form));
    }

    /// <summary>
    /// Each row breaks one condition and meets the others, so the message shown tells which check
    /// refused: the daily limit reached, a balance of 2999 against a price of 3000, and an empty
    /// account id.
    /// </summary>
    public static TheoryData<int, string, int, UIFormId, object> RefusedBeforeSending => new()
    {
        { 1, "wx-open-id", 999999, UIFormId.TipForm, CoohForm.DailyLimitTip },
        { 0, "wx-open-id", 2999, UIFormId.NoticeForm, 8 },
        { 0, "", 999999, UIFormId.TipForm, CoohForm.BindFirstTip },
    };

    [Theory]
    [MemberData(nameof(RefusedBeforeSending))]
    public void ARequestTheServerWouldRefuse_SendsNothing(int daily, string openId, int money, UIFormId shown, object userData)
    {
        using var game = Wallet(money, openId, daily: daily);
        var form = game.Open<CoohForm>(UIFormId.CoohForm);

        game.Tap(form, "CoohButton");
        game.Game.Frames(5);

        Assert.Empty(game.Sent("outCooh"));
        Assert.True(game.Asked(shown, userData));
        Assert.Equal(money, game.Login.mMoney);
    }

    /// <summary>
    /// The four answers are a negative value, an error object, JSON cut short and a value of the
    /// wrong type. All must end the same way, with no flag set and offer 1 still selected.
    /// </summary>
    [Theory]
    [InlineData("{\"value\":-1}")]
    [InlineData("{\"error\":7,\"message\":\"refused\"}")]
    [InlineData("[1,2")]
    [InlineData("{\"value\":\"lots\"}")]
    public void ARefusedOrUnreadableAnswer_ShowsNoticeNine_AndChangesNothing(string answer)
    {
        using var game = Wallet(20000);
        game.Wallet = r => r.Command == "outCooh" ? answer : null;
        var form = game.Open<CoohForm>(UIFormId.CoohForm);

        game.Tap(form, "CoohButton");
        game.Settle();

        Assert.Single(game.Sent("outCooh"));
        Assert.True(game.Asked(UIFormId.NoticeForm, 9));
        Assert.Equal(20000, game.Login.mMoney);
        Assert.Equal(0, game.Login.mNewPlayerCooh1);
        Assert.Equal(1, form.coohData!.Id);
    }

    /// <summary>
    /// The columns after the answer are the balance, the used flag, the notice id and the offer
    /// selected on reopening. The first row is a success, the second a refusal.
    /// </summary>
    [Theory]
    [InlineData("{\"value\":17000}", 17000, 1, 10, 2)]
    [InlineData("{\"value\":-1}", 20000, 0, 9, 1)]
    public void AnAnswerAfterTheScreenClosed_IsStillActedOn(string answer, int money, int used, int notice, int selectedNext)
    {
        using var game = Wallet(20000);
        game.Wallet = r => r.Command == "outCooh" ? answer : null;
        // Opened first and left open, so its balance text can show whether the late answer still
        // refreshes other screens.
        var personal = game.Open<PersonalForm>(UIFormId.PersonalInfoForm);
        var form = game.Open<CoohForm>(UIFormId.CoohForm);
        var events = game.WatchUIEvents();
        // With this option SetResult returns without running the held reply's continuation inside
        // the call, so the reply is picked up later, while the game settles.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The old script is kept in a local because the new one falls back to it; reading the
        // property inside the lambda would make it call itself without end.
        var script = game.Server.Http.Script;
        game.Server.Http.Script = r => r.Command == "outCooh" ? script(r) with { Gate = gate.Task } : script(r);

        // Frames wait for the request to reach the script, never for the answer it holds.
        game.Tap(form, "CoohButton");
        game.Game.Until("the request is on its way", () => game.Server.Http.Held == 1);
        game.Game.Step("close the cash-out screen before the answer", () => game.Game.App.Services.UI.CloseUIForm(UIFormId.CoohForm));
        game.Game.Until("the cash-out screen has closed", () => !game.Game.App.Services.UI.HasUIForm(UIFormId.CoohForm));
        gate.SetResult();
        game.Settle();

        // A success sets the new-player flag and the daily flag together, so one expected value
        // covers both.
        Assert.Equal((money, used, used), (game.Login.mMoney, game.Login.mNewPlayerCooh1, game.Login.mDailyCooh));
        Assert.True(game.Asked(UIFormId.NoticeForm, notice));
        Assert.Equal(used == 1, events.Exists(e => e.EventType == UIEventType.CoohSuccess && Equals(e.UserData, 1)));
        Assert.Equal(used == 1, game.Game.AnalyticsIds().Contains(60009));
        Assert.Equal(money.ToString(System.Globalization.CultureInfo.InvariantCulture), personal.mHBText!.Value);

        // The closed screen cannot have kept a selection, so the new one shows what was stored:
        // offer 2 after the success, offer 1 after the refusal.
        var again = game.Open<CoohForm>(UIFormId.CoohForm);
        Assert.Equal(selectedNext, again.coohData!.Id);
    }

    /// <summary>
    /// Reply.None leaves the request pending, so the second click falls while the first is still
    /// open and must send nothing. The frames then run one second past CommandService.TIMEOUT,
    /// which is in milliseconds, hence the division by 1000.
    /// </summary>
    [Fact]
    public void AnUnansweredRequest_IsSentOnce_AndTimesOutWithNoticeNine()
    {
        using var game = Wallet(20000);
        var form = game.Open<CoohForm>(UIFormId.CoohForm);
        var script = game.Server.Http.Script;
        game.Server.Http.Script = r => r.Command == "outCooh" ? Reply.None : script(r);

        game.Tap(form, "CoohButton");
        game.Game.Until("the request is on its way", () => game.Server.Http.Held == 1);
        // The binding still accepts the click, so it is the screen's handler that has to hold back
        // a second request.
        Assert.True(form.gameObjects["CoohButton"].GetComponent<ClickBinding>()!.Invoke());
        game.Game.Frames(3);
        Assert.Single(game.Sent("outCooh"));

        // The time-out counts the frames' real time, which the headless host steps.
        game.Game.Frames((int)((CommandService.TIMEOUT / 1000f + 1f) / GameHarness.FrameSeconds));
        game.Settle();

        Assert.True(game.Asked(UIFormId.NoticeForm, 9));
        Assert.Equal(20000, game.Login.mMoney);
    }
}
