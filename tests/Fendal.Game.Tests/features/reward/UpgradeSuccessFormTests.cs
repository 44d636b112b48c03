/*
 * Tests the reward screen by itself, opened through RewardGame with a kind, a level and a gold
 * unit. Gold kinds pay level times unit locally, while the envelope kinds send a reward id to the
 * fake server, whose wallet or refusal each test scripts. A test usually opens the screen, taps a
 * button, answers the video and then compares the title, the balance text, the buttons, the gold
 * and the ids sent. A wallet or refusal set before opening governs the base reward; one set
 * afterwards governs only the double. Time is stepped by hand, so the countdown and the closing
 * animation are checked just before and just after their limits.
 */
using System.Globalization;
using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Reward;

public sealed class UpgradeSuccessFormTests
{
    /// <summary>
    /// The spaces outside the tag are part of the expected title, so Envelopes(130) gives the
    /// number in its tag with one space on either side.
    /// </summary>
    private const string Red = " <color='#ff4200'>{0}</color> ";

    /// <summary>
    /// The pictures that exclude one another: an opening must show exactly one of them.
    /// </summary>
    private static readonly string[] s_Pictures = ["mAnimalImg1", "mHBImg1", "mGoldImg"];

    /// <summary>
    /// Uses the game's own number formatter, so the titles pin which amount is shown and where, not
    /// how large numbers are abbreviated.
    /// </summary>
    private static string Gold(double amount) => string.Format(CultureInfo.InvariantCulture, Red, MathUtils.GetFormatData(amount));

    private static string Envelopes(int amount) => string.Format(CultureInfo.InvariantCulture, Red, amount);

    /// <summary>
    /// Reads the node's own flag only; a parent that is switched off does not count.
    /// </summary>
    private static bool Shown(UpgradeSuccessForm form, string node) => form.gameObjects[node].ActiveSelf;

    /// <summary>
    /// Gold is level times unit: kind 4 offers 300 * 12.5 = 3750 but pays nothing yet, while kind 8
    /// pays 10 * 3 = 30 at once. Envelope amounts do not follow the unit. Kinds 1, 2 and 6 send the
    /// level itself as the reward id, while kind 3 turns level 1 into 101.
    /// </summary>
    public static TheoryData<int, int, double, string, string, string, double, int[]> Kinds => new()
    {
        // kind, level, reward unit, title, picture, start state, gold paid at opening, reward ids sent
        { 1, 6, 2, "解锁小花猫！获得" + Envelopes(130) + "紫钻", "mAnimalImg1", "UpgradSuccessInit", 0, [6] },
        { 2, 1002, 2, "解锁快乐农场！获得" + Envelopes(500) + "紫钻", "mHBImg1", "UpgradeSuccessInitHB", 0, [1002] },
        { 3, 1, 2, "签到成功！获得" + Envelopes(300) + "紫钻", "mHBImg1", "UpgradeSuccessInitHB", 0, [101] },
        { 4, 300, 12.5, "金币不足！看视频可得" + Gold(3750) + "金币", "mGoldImg", "UpgradeSuccessInitGold", 0, [] },
        { 5, 10, 2, "恭喜！获得" + Gold(20) + "金币", "mGoldImg", "UpgradeSuccessInitGold", 20, [] },
        { 6, 201, 2, "恭喜！获得" + Envelopes(10) + "紫钻", "mHBImg1", "UpgradeSuccessInitHB", 0, [201] },
        { 7, 10, 2, "偷到土豪！获得" + Gold(20) + "金币", "mGoldImg", "UpgradeSuccessInitGold", 20, [] },
        { 8, 10, 3, "未偷土豪！获得" + Gold(30) + "金币", "mGoldImg", "UpgradeSuccessInitGold", 30, [] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Opening_ShowsTheKindsTitlePictureAndButton_AndPaysOrRequestsTheBase(
        int kind, int level, double unit, string title, string picture, string state, double goldPaid, int[] sent)
    {
        using var game = new RewardGame();
        // Read before the screen opens, because the base gold is paid during the opening.
        var goldBefore = game.Gold;

        var form = game.Open(kind, level, unit);

        Assert.Equal(title, form.mTitle!.Value);
        Assert.True(form.mTitle.RichText);
        var segments = new List<RichTextSegment>();
        RichTextParser.Parse(title, segments);
        // Exactly one run may be coloured, and it must be the amount.
        var amount = Assert.Single(segments, seg => seg.Color is not null);
        Assert.Equal(Color.TryParseHex("#ff4200", out var red) ? red : default, amount.Color);
        // A tag the parser did not recognise would stay in the visible text, and its word "color"
        // would be found here.
        Assert.DoesNotContain("color", string.Concat(segments.Select(seg => title.Substring(seg.Start, seg.Length))), StringComparison.Ordinal);
        // The titles have text before and after the amount, so both neighbours exist. They must
        // carry the spaces themselves, outside the coloured run.
        var at = segments.IndexOf(amount);
        Assert.EndsWith(" ", title.Substring(segments[at - 1].Start, segments[at - 1].Length), StringComparison.Ordinal);
        Assert.StartsWith(" ", title.Substring(segments[at + 1].Start, segments[at + 1].Length), StringComparison.Ordinal);
        // Comparing the whole filtered list proves both that the right picture is on and that the
        // other two are off.
        Assert.Equal([picture], s_Pictures.Where(p => Shown(form, p)));
        var goldKind = kind is 4 or 5 or 7 or 8;
        // The two buttons exclude each other: envelope kinds offer the double, gold kinds the gold
        // button, whose caption tells the free offer of kind 4 from the doubling of 5, 7 and 8.
        Assert.Equal(!goldKind, Shown(form, "mDouble"));
        Assert.Equal(goldKind, Shown(form, "mGetGold"));
        if (goldKind)
        {
            Assert.Equal(kind == 4 ? "免费获取" : "奖励翻倍", form.GetGoldTip!.Value);
        }

        Assert.Equal(state, form.Animator!.GetCurrentAnimatorStateInfo(0).Name);

        // Every pop-in comes to rest where the template puts the panel.
        var panel = form.gameObjects["Panel"].RectTransform!;
        Assert.Equal(new System.Numerics.Vector2(0, 40), panel.AnchoredPosition);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(0f, panel.LocalRotation, 3);
        Assert.Equal(goldBefore + goldPaid, game.Gold);
        Assert.Equal(sent, game.AddCoohSent);
        Assert.Contains(game.Game.Bridge.Calls, c => c.Method == "showExpressAd" && (string)c.Args[0] == "UpgradeSuccessForm" + kind);
        // The last checks tie side effects to a single kind: this analytics id to kind 4 and the
        // task event to kind 2, with no tip for any kind.
        Assert.Equal(kind == 4, game.Game.AnalyticsIds().Contains(10008));
        Assert.Equal(kind == 2, game.TaskEvents.Any(e => e.EventType == 10 && Equals(e.UserData, 1002)));
        Assert.Null(game.Tip);
    }

    [Fact]
    public void Opening_ShowsTheNewAnimalsPictureFromTheAtlas()
    {
        using var game = new RewardGame();

        var form = game.Open(1, 7);

        // The sprite name carries the level the screen was opened with, so level 7 must give
        // pig_7.
        Assert.Equal("pig_7", form.mIcon!.Sprite?.Name);
    }

    [Fact]
    public void FreeGold_BeforeTheBoardHasSetItsUnit_OffersTheHighestLevelsIncome()
    {
        using var game = new RewardGame();
        // With a unit of 0 the screen falls back on the product of the row for this level, so the
        // offer becomes that product times 300 instead of nothing.
        PlayerService.Instance.UserData.UnluckMaxLevel = 3;
        var product = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(3)!.Product;

        var form = game.Open(4, 300, rewardUnit: 0);

        Assert.Equal("金币不足！看视频可得" + Gold(product * 300) + "金币", form.mTitle!.Value);
    }

    /// <summary>
    /// The three sizes share one shape, and the expected offset is 0.875 of the height in each: 840
    /// of 960, 630 of 720 and 1680 of 1920. It therefore has to be in pixels of the actual screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 840f)]
    [InlineData(405, 720, 630f)]
    [InlineData(1080, 1920, 1680f)]
    public void ExpressAdvert_IsPlacedBelowThePanelOfTheScreenAsDrawn(int width, int height, float pixels)
    {
        using var game = new RewardGame();
        game.Game.App.SetScreenSize(width, height);
        // The new size is in place before the screen opens, because the advert's position is sent
        // during the opening.
        game.Game.Frames(2);

        game.Open(5, 1);

        var advert = Assert.Single(game.Game.Bridge.Calls, c => c.Method == "showExpressAd");
        Assert.Equal(["UpgradeSuccessForm5", pixels], advert.Args);
    }

    [Fact]
    public void CloseButton_ShowsOnlyAfterThreeSecondsOfCountdown()
    {
        using var game = new RewardGame();
        // Does not wait for the pop-in, which would use up part of the countdown before the first
        // check.
        var form = game.Open(5, 1, popIn: false);
        Assert.Equal("3", form.mCloseText!.Value);
        Assert.False(Shown(form, "mCloseButton"));

        game.Seconds(1.1);
        Assert.Equal("2", form.mCloseText.Value);
        // Now 2.8 seconds in, just short of the limit; the next 0.3 brings it to 3.1. Checks keep
        // clear of whole seconds because stepping is exact only to a frame.
        game.Seconds(1.7);
        Assert.Equal("1", form.mCloseText.Value);
        Assert.True(form.mCloseText.SceneObject!.ActiveSelf);
        Assert.False(Shown(form, "mCloseButton"));

        game.Seconds(0.3);
        Assert.False(form.mCloseText.SceneObject.ActiveSelf);
        Assert.True(Shown(form, "mCloseButton"));
    }

    [Fact]
    public void Double_AfterTheVideo_CreditsAgainOnce_AndShowsTwiceTheAmount()
    {
        using var game = new RewardGame();
        // The wallet adds to the balance at the time of the request, so the opening gives 130 and
        // the double 260.
        game.Wallet = _ => PlayerService.Instance.LoginData.mMoney + 130;
        var form = game.Open(1, 6);
        Assert.Equal(130, PlayerService.Instance.LoginData.mMoney);

        game.Tap("mDouble");
        game.Tap("mDouble"); // a second tap while the video plays asks for nothing more
        // AnswerVideo expects exactly one video request, so a second one caused by the repeated
        // tap would fail here.
        game.AnswerVideo(watched: true);

        Assert.Equal([6, 6], game.AddCoohSent);
        Assert.Equal(260, PlayerService.Instance.LoginData.mMoney);
        Assert.Equal("解锁小花猫！获得" + Envelopes(260) + "紫钻", form.mTitle!.Value);
        // 260 is worth 0.026 at 10000 to the unit, and the text cuts that to 0.02.
        Assert.Equal("紫钻余额 260（约0.02元）", form.mNum!.Value);
        Assert.False(Shown(form, "mDouble"));
        Assert.Null(game.Tip);
    }

    /// <summary>
    /// The total counts from before the opening: kind 5 pays 20 at once and 20 more for the video,
    /// while kind 4 pays its whole 3750 only then. The title must show that total, and kind 4 also
    /// drops its offer wording.
    /// </summary>
    [Theory]
    [InlineData(4, 300, 12.5, 0, 3750, "恭喜！获得{0}金币", 3750)]
    [InlineData(5, 10, 2, 20, 40, "恭喜！获得{0}金币", 40)]
    [InlineData(7, 10, 2, 20, 40, "偷到土豪！获得{0}金币", 40)]
    public void GoldByVideo_PaysOnce_AndTheTitleShowsWhatWasTaken(int kind, int level, double unit, double atOpening, double total, string format, double shown)
    {
        using var game = new RewardGame();
        var before = game.Gold;
        var form = game.Open(kind, level, unit);
        Assert.Equal(before + atOpening, game.Gold);

        game.Tap("mGetGold");
        game.AnswerVideo(watched: true);

        Assert.Equal(before + total, game.Gold);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, format, Gold(shown)), form.mTitle!.Value);
        Assert.False(Shown(form, "mGetGold"));
        // Gold is paid locally, so no reward id may reach the server, even after the video.
        Assert.Empty(game.AddCoohSent);
    }

    /// <summary>
    /// One thing fails in each row: either the video is not watched or the server does not credit.
    /// Kind 5 appears only with a failed video, since its gold needs no server.
    /// </summary>
    [Theory]
    [InlineData(1, 6, false, true, UpgradeSuccessForm.VideoErrorTip)]
    [InlineData(1, 6, true, false, UpgradeSuccessForm.NetErrorTip)]
    [InlineData(6, 201, true, false, UpgradeSuccessForm.NetErrorTip)]
    [InlineData(5, 10, false, true, UpgradeSuccessForm.VideoErrorTip)]
    public void AFailedVideoOrServerCommand_ChangesNothing_ShowsTheTip_AndLeavesTheButtonForAnotherTry(
        int kind, int level, bool watched, bool serverAccepts, string tip)
    {
        using var game = new RewardGame();
        var form = game.Open(kind, level);
        // Everything is read after the opening has settled, so the base reward is already included
        // and only the failed attempt could change it.
        var title = form.mTitle!.Value;
        var balance = form.mNum!.Value;
        var money = PlayerService.Instance.LoginData.mMoney;
        var gold = game.Gold;
        var button = kind == 5 ? "mGetGold" : "mDouble";
        if (!serverAccepts)
        {
            // A null balance makes the fake server answer with a value of -1 rather than an error
            // number, so this covers an unusable answer; RefuseWith covers the numbered refusals.
            game.Wallet = _ => null;
        }

        game.Tap(button);
        game.AnswerVideo(watched);

        Assert.Equal(tip, game.Tip);
        Assert.Equal(title, form.mTitle.Value);
        Assert.Equal(balance, form.mNum.Value);
        Assert.Equal(money, PlayerService.Instance.LoginData.mMoney);
        Assert.Equal(gold, game.Gold);
        Assert.True(Shown(form, button));

        game.Wallet = _ => PlayerService.Instance.LoginData.mMoney + 1;
        game.Tap(button);
        // AnswerVideo cleared the recorded calls, so the single request found here comes from the
        // second tap and proves that the button still works.
        Assert.Single(game.Game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 1);
    }

    [Fact]
    public void ARefusedRequestAtOpening_ShowsTheNetworkTip_AndKeepsTheBalance()
    {
        using var game = new RewardGame();
        // Set before the opening, because the sign-in reward is requested while the screen opens.
        game.Wallet = _ => null;

        var form = game.Open(3, 1);

        Assert.Equal(UpgradeSuccessForm.NetErrorTip, game.Tip);
        Assert.Equal(0, PlayerService.Instance.LoginData.mMoney);
        Assert.Equal("紫钻余额 0（约0.00元）", form.mNum!.Value);
    }

    // A refusal for the day (or one held for review) is said on the screen, in place of a gain it did not pay, and
    // takes the double away; any other failure keeps the network tip and the double for another try.
    [Theory]
    [InlineData(6, 201, Constant.NetError.DailyLimitReached, UpgradeSuccessForm.DailyLimitText, null)]
    [InlineData(3, 1, Constant.NetError.DailyLimitReached, UpgradeSuccessForm.DailyLimitText, null)]
    [InlineData(6, 201, Constant.NetError.HeldForReview, UpgradeSuccessForm.HeldForReviewText, null)]
    [InlineData(6, 201, Constant.NetError.NotEarned, null, UpgradeSuccessForm.NetErrorTip)]
    [InlineData(1, 6, 8, null, UpgradeSuccessForm.NetErrorTip)]
    public void ARefusalAtOpening_SaysWhyWhenItIsTheDaysLimitOrTheReview(int kind, int level, int error, string? title, string? tip)
    {
        using var game = new RewardGame();
        // In the rows above, a null title means that the usual gain stays on screen and the double
        // remains, and a null tip means that none may appear.
        game.RefuseWith = error;

        var form = game.Open(kind, level);

        Assert.Equal(tip, game.Tip);
        if (title is not null)
        {
            Assert.Equal(title, form.mTitle!.Value);
        }
        else
        {
            // The usual title differs by kind, so only the word that announces a gain is looked
            // for.
            Assert.Contains("获得", form.mTitle!.Value, StringComparison.Ordinal);
        }

        Assert.Equal(title is null, Shown(form, "mDouble"));
        Assert.Equal(0, PlayerService.Instance.LoginData.mMoney);
        Assert.Equal("紫钻余额 0（约0.00元）", form.mNum!.Value);
    }

    [Theory]
    [InlineData(Constant.NetError.DailyLimitReached, UpgradeSuccessForm.DailyLimitText, false)]
    [InlineData(Constant.NetError.HeldForReview, UpgradeSuccessForm.HeldForReviewText, false)]
    [InlineData(8, UpgradeSuccessForm.NetErrorTip, true)]
    public void ARefusedDouble_KeepsTheBaseTitle_AndOffersNoOtherVideoForTheDaysLimit(int error, string tip, bool doubleStays)
    {
        using var game = new RewardGame();
        var form = game.Open(6, 201);
        var title = form.mTitle!.Value;
        // Set only after the opening has credited its 100, so the refusal hits the double alone
        // and the balance must stay at 100.
        game.RefuseWith = error;

        game.Tap("mDouble");
        game.AnswerVideo(watched: true);

        // The base was really paid here, so its title stays and even the day's limit is told as a
        // tip; at the opening the same refusal replaces the title.
        Assert.Equal(tip, game.Tip);
        Assert.Equal(title, form.mTitle.Value);
        Assert.Equal(100, PlayerService.Instance.LoginData.mMoney);
        Assert.Equal(doubleStays, Shown(form, "mDouble"));
    }

    /// <summary>
    /// 12399 is worth 1.2399, which rounding would show as 1.24, and 99 is worth 0.0099, which
    /// rounding would show as 0.01.
    /// </summary>
    [Theory]
    [InlineData(12345, "1.23")]
    [InlineData(12399, "1.23")]
    [InlineData(5000, "0.50")]
    [InlineData(99, "0.00")]
    [InlineData(0, "0.00")]
    public void BalanceText_ShowsTheBalanceAndItsCashValueCutNotRounded(int money, string cash)
    {
        using var game = new RewardGame();
        // The balance can be set directly because kind 5 sends no credit, so nothing changes it
        // before the text is read.
        PlayerService.Instance.LoginData.mMoney = money;

        var form = game.Open(5, 1);

        Assert.Equal($"紫钻余额 {money}（约{cash}元）", form.mNum!.Value);
        Assert.Equal(cash, UpgradeSuccessForm.CashText(money));
    }

    /// <summary>
    /// Levels 6 and 11 take the animated way out, while their neighbours 5 and 10 close at once,
    /// which pins the boundary from below.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(6, true)]
    [InlineData(10, false)]
    [InlineData(5, false)]
    public void Closing_TheFirstAnimalOfANewMap_PlaysTheAnimalAnimationAndClosesASecondLater(int level, bool animated)
    {
        using var game = new RewardGame();
        var form = game.Open(1, level);
        // Outlasts the three-second countdown, since the close button is not shown before that.
        game.Seconds(3.1);
        // Cleared right before the tap, so that the events counted below come from the closing.
        game.UIEvents.Clear();

        game.Tap("mCloseButton");

        Assert.Contains(game.Game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 5 && (string)c.Args[1] == "UpgradeSuccessForm1");
        if (animated)
        {
            Assert.NotNull(game.Form);
            Assert.Equal("UpgradeSuccessAnimal", form.Animator!.GetCurrentAnimatorStateInfo(0).Name);
            Assert.DoesNotContain(UIEventType.CheckSignin, game.UIEvents);
            // The screen must still be there 0.8 seconds after the tap and gone at 1.1, which
            // brackets the one-second delay. The sign-in check must wait for the real close, so
            // that nothing follows while the animation plays.
            game.Seconds(0.8);
            Assert.NotNull(game.Form);
            game.Seconds(0.3);
        }

        Assert.Null(game.Form);
        Assert.Single(game.UIEvents, e => e == UIEventType.CheckSignin);
    }

    // The first animal of a new map sends the panel down off screen as it closes; the next reward, whose pop-in keys no
    // position, opened off the board's middle, half under the advert (a player met it at level 6).
    [Theory]
    [InlineData(5, 10)]
    [InlineData(1, 7)]
    [InlineData(6, 201)]
    public void TheRewardAfterANewMapsAnimal_OpensWhereThePanelRests(int kind, int level)
    {
        using var game = new RewardGame();
        // The panel is taken from the first opening and checked again after the second, which
        // counts on the screen's object being used again.
        var panel = game.Open(1, 6).gameObjects["Panel"].RectTransform!;
        var rest = panel.AnchoredPosition;
        game.Seconds(3.1);
        game.Tap("mCloseButton");
        // Longer than the one-second animation, so the panel has been moved away and the screen
        // has closed before the next reward opens.
        game.Seconds(1.2);
        Assert.Null(game.Form);

        game.Open(kind, level);
        game.Seconds(1);
        Assert.Equal(rest, panel.AnchoredPosition);
        Assert.Equal((1f, 0f), (panel.LocalScale.X, panel.LocalRotation));
    }

    /// <summary>
    /// Kinds 0 and 9 lie just outside the known 1 to 8; the other rows pair a known kind with a
    /// level that has no reward.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 10)]
    [InlineData(1, 999)]
    [InlineData(2, 1999)]
    [InlineData(3, 77)]
    [InlineData(6, 9999)]
    public void UnknownKindsAndRows_WarnPayNothingAndLeave(int kind, int level)
    {
        using var game = new RewardGame();
        var gold = game.Gold;
        // A unit above zero makes any gold paid by mistake visible; with 0 the payment would come
        // to nothing and pass unnoticed.
        game.Game.App.Services.DataNode.SetData("RewardProduct", 5d);
        game.Game.Bridge.Clear();

        // Opened directly, because Open waits for a screen that stays, and this one leaves by
        // itself.
        game.UI.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = kind, level = level });
        // The form is also null before it has opened, so the warning is needed to show that the
        // opening took place.
        game.Game.Until("the reward screen has opened and gone", () => game.Game.Log.Messages(LogLevel.Warning).Any(m => m.StartsWith("The reward screen has nothing", StringComparison.Ordinal)) && game.Form is null);
        // Gives a late payment or request a few more frames to appear before the checks.
        game.Game.Frames(5);

        Assert.Equal(gold, game.Gold);
        Assert.Empty(game.AddCoohSent);
        Assert.DoesNotContain(game.Game.Bridge.Calls, c => c.Method == "showAD");
        Assert.Empty(game.Game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Reopening_StartsAgain_AndAnAnswerForTheEarlierOpeningChangesNothing()
    {
        using var game = new RewardGame();
        var form = game.Open(5, 10);
        game.Tap("mGetGold");
        // Closes while the video of kind 5 is still unanswered; that answer arrives only after the
        // next opening.
        form.Close();
        game.Game.Frames(2);
        game.Game.Bridge.Clear();

        game.Open(4, 300);
        var gold = game.Gold;
        // Sent by hand, since the request it answers was cleared. It names kind 5 while kind 4 is
        // showing; if it were taken for the current offer, 300 * 2 = 600 gold would be paid.
        GameEntry.SDK.onVideoAdReward("1#1#UpgradeSuccessRewardVideo5");

        Assert.Equal(gold, game.Gold);
        // The countdown starts over with the new opening, and the gold button with its free-offer
        // caption must still be waiting for a video of its own.
        Assert.Equal("3", form.mCloseText!.Value);
        Assert.True(Shown(form, "mGetGold"));
        Assert.Equal("免费获取", form.GetGoldTip!.Value);
    }
}
