/*
 * Checks the cash-out history screen: the getCooh answer is scripted before the screen opens,
 * because opening it sends the request, and the rows, tips and balance are compared once the game
 * has settled. Good answers give one row per record in server order; an empty list shows a text
 * instead, and an unreadable answer gives a tip and no rows. The balance test also keeps the
 * personal screen open to see its number follow the answer.
 */
namespace Fendal.Game.Tests.Wallet;

public sealed class CoohRecordFormTests
{
    /// <summary>
    /// One record per known state, 0, 1 and -1, in the order the rows must keep. The undecided one
    /// has an empty mCoohTime, only the refused one has a cause, and 12345 does not divide evenly,
    /// to show how the amount is cut.
    /// </summary>
    private const string Records =
        "{\"mRecordItems\":[" +
        "{\"mMoney\":3000,\"mType\":0,\"mOutTime\":\"2026-12-25 10:00:00\",\"mCoohTime\":\"\",\"mCause\":\"\"}," +
        "{\"mMoney\":10000,\"mType\":1,\"mOutTime\":\"2026-12-24 09:00:00\",\"mCoohTime\":\"2026-12-24 12:30:00\",\"mCause\":\"\"}," +
        "{\"mMoney\":12345,\"mType\":-1,\"mOutTime\":\"2026-12-23 08:00:00\",\"mCoohTime\":\"2026-12-23 18:00:00\",\"mCause\":\"账号异常\"}]}";

    /// <summary>
    /// The game is returned with the form because the caller has to dispose it, which the tests do
    /// with "using var _ = game".
    /// </summary>
    private static (WalletGame Game, CoohRecordForm Form) Open(string? answer)
    {
        var game = new WalletGame();
        game.Wallet = r => r.Command == "getCooh" ? answer : null;
        var form = game.Open<CoohRecordForm>(UIFormId.CoohRecordForm);
        game.Settle();
        return (game, form);
    }

    /// <summary>
    /// Parses the markup as the engine does and returns the colour of its only segment; text split
    /// into several segments, or one without a colour, fails here.
    /// </summary>
    private static Engine.Color ShownColour(string richText)
    {
        var segments = new List<Engine.RichTextSegment>();
        Engine.RichTextParser.Parse(richText, segments);
        return Assert.Single(segments).Color!.Value;
    }

    /// <summary>
    /// An unknown state such as 2 gives null, which the row takes as a sign to keep its template
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0, "<color='#ff6600'>审核中</color>")]
    [InlineData(1, "<color='#00c00e'>已兑换</color>")]
    [InlineData(-1, "<color='#e53935'>兑换失败</color>")]
    [InlineData(2, null)]
    public void StateTexts(int state, string? text) => Assert.Equal(text, CoohRecordItem.StateText(state));

    [Fact]
    public void Rows_ShowStateTimesAndTheReasonOfARefusal_InServerOrder()
    {
        var (game, form) = Open(Records);
        using var _ = game;

        var rows = form.coohRecordItems;
        Assert.Equal(3, rows.Count);
        Assert.False(form.tipText!.ActiveSelf);
        Assert.Equal([CoohRecordItem.Pending, CoohRecordItem.Paid, CoohRecordItem.Refused], rows.Select(r => r.statusText!.Value));

        // A refusal reads as a failure: red, where a paid request is green.
        var paid = ShownColour(rows[1].statusText!.Value);
        var refused = ShownColour(rows[2].statusText!.Value);
        Assert.True(paid.G > 2 * paid.R, $"paid is drawn {paid}");
        // #e53935 is 229, 57, 53, so red is well over twice either other channel; the paid #00c00e
        // has no red at all.
        Assert.True(refused.R > 2 * refused.G && refused.R > 2 * refused.B, $"a refusal is drawn {refused}");
        // Amounts are divided by 10000 and shown with two decimals: 12345 is 1.2345 and reads
        // 1.23.
        Assert.Equal(["0.30元", "1.00元", "1.23元"], rows.Select(r => r.moneyText!.Value));
        Assert.Equal("申请时间：2026-12-24 09:00:00", rows[1].recordTimeText!.Value);
        Assert.Equal("审核时间：2026-12-24 12:30:00", rows[1].coohTimeText!.Value);
        Assert.Equal("审核时间：" + CoohRecordItem.Undecided, rows[0].coohTimeText!.Value);
        Assert.Equal([false, false, true], rows.Select(r => r.causeText!.SceneObject.ActiveSelf));
        Assert.Contains("账号异常", rows[2].causeText!.Value, StringComparison.Ordinal);
        Assert.Contains(60011, game.Game.AnalyticsIds());
    }

    /// <summary>
    /// Only a balance that is present and not negative is taken over: 4000 replaces the 1000 set
    /// below, while a missing one or -5 leaves it.
    /// </summary>
    [Theory]
    [InlineData("{\"mMoney\":4000,\"mRecordItems\":[]}", 4000)]
    [InlineData("{\"mRecordItems\":[]}", 1000)]
    [InlineData("{\"mMoney\":-5,\"mRecordItems\":[]}", 1000)]
    public void TheBalanceInTheAnswer_ReplacesTheShownOne(string answer, int shown)
    {
        using var game = new WalletGame();
        game.Login.mMoney = 1000;
        game.Wallet = r => r.Command == "getCooh" ? answer : null;
        var personal = game.Open<PersonalForm>(UIFormId.PersonalInfoForm);

        game.Open<CoohRecordForm>(UIFormId.CoohRecordForm);
        game.Settle();

        Assert.Equal(shown, game.Login.mMoney);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), personal.mHBText!.Value);
    }

    [Fact]
    public void AnEmptyList_ShowsTheEmptyText()
    {
        var (game, form) = Open("{\"mRecordItems\":[]}");
        using var _ = game;

        Assert.Empty(form.coohRecordItems);
        Assert.True(form.tipText!.ActiveSelf);
    }

    [Fact]
    public void AnUnknownState_KeepsTheTemplateText_AndTips()
    {
        // State 7 is unknown, and the record also lacks mCoohTime and mCause, yet the row must
        // still appear with its amount: 5000 is 0.50元.
        var (game, form) = Open("{\"mRecordItems\":[{\"mMoney\":5000,\"mType\":7,\"mOutTime\":\"2026-12-25 10:00:00\"}]}");
        using var _ = game;

        var row = Assert.Single(form.coohRecordItems);
        Assert.Equal(form.StatusPattern, row.statusText!.Value);
        Assert.Equal("0.50元", row.moneyText!.Value);
        Assert.True(game.Asked(UIFormId.TipForm, CoohRecordForm.UnknownStateTip));
    }

    /// <summary>
    /// An error object, a list of the wrong type and text that is not JSON must all take the same
    /// path.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":3,\"message\":\"unknown player\"}")]
    [InlineData("{\"mRecordItems\":5}")]
    [InlineData("nonsense")]
    public void AnAnswerThatCannotBeRead_TipsAndShowsNothing(string answer)
    {
        var (game, form) = Open(answer);
        using var _ = game;

        Assert.Empty(form.coohRecordItems);
        Assert.True(game.Asked(UIFormId.TipForm, CoohRecordForm.FailedTip));
    }
}
