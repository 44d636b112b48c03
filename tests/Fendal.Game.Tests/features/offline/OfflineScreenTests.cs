/*
 * Follows the offline reward from the stored time stamp to the gold paid out. ReturnAfter ages the
 * record, lets the home screen open the form by itself and hands over both; the last two tests
 * open the form directly with a number of minutes, to control the tables and the reward unit.
 * Expected amounts are the reward per second, taken from the "RewardProduct" data node or the
 * animal table, times the seconds the tiers grant. Gold is read before the button is tapped and
 * compared afterwards, which shows whether the reward was paid once, three times or not at all.
 */
using Fendal.Data;
using Fendal.Game.Tests.Home;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Features;

/// <summary>The offline screen as a returning player meets it: opened by the home screen's check at start.</summary>
public sealed class OfflineScreenTests
{
    /// <summary>A signed-in player with animals on the board whose stamp is <paramref name="hoursAway"/> old.</summary>
    private static (HomeGame Home, OfflineForm Form) ReturnAfter(double hoursAway, int offlineLevel = 1)
    {
        var home = new HomeGame(game =>
        {
            // The clock is set before the stamps are derived from it, so the time away does not
            // depend on when the test runs.
            GMTimeUtils.SetNetTime(1_766_000_000);
            var record = PlayerService.Instance.UserData;
            var now = GMTimeUtils.CurrentNetTime;
            record.GuideIndex = 4;
            // The sign-in carries the present time, while the offline stamp below lies hoursAway
            // in the past.
            record.SigninTime = GMTimeUtils.ToTimeText(now);
            record.OfflineTime = GMTimeUtils.ToTimeText(now.AddHours(-hoursAway));
            record.OfflineLevel = offlineLevel;
            record.UnluckMaxLevel = 3;
            record.MapDatas.Find(m => m.Id == 1001)!.MapAnimalInfos.Add(new MapEnemyInfo { Id = 3, MapId = 1001 });
        });
        var form = home.WaitOpen<OfflineForm>(UIFormId.OfflineForm);
        // Drops the bridge calls made during start-up, so later checks find only those the offline
        // screen caused.
        home.Game.Bridge.Clear();
        return (home, form);
    }

    private static double RewardProduct()
    {
        var product = GameEntry.DataNode.GetData<double>("RewardProduct");
        // With a unit of zero the expected and the shown reward would both be zero, and the
        // comparison would prove nothing.
        Assert.True(product > 0);
        return product;
    }

    // With the shipped tiers (0.445 in each of 60, 120, 180 and 360 min): gold per second of reward times these seconds.
    [Theory]
    [InlineData(2, 1, 2 * 60 * 60 * 0.445)] // two hours: the whole cap of level 1
    [InlineData(5, 1, 2 * 60 * 60 * 0.445)] // the cap of level 1 is two hours, not 7200 minutes
    [InlineData(5, 3, 4 * 60 * 60 * 0.445)] // the four-hour cap of level 3
    public void TheScreen_ShowsTheTierWalkUnderTheCap_AndTakingItPaysItOnce(double hoursAway, int offlineLevel, double seconds)
    {
        // Five hours at level 3 are cut to 240 minutes: 60 from the first tier, 120 from the
        // second and 60 of the third's 180. At 0.445 that makes 14400 × 0.445 = 6408 seconds of
        // reward.
        var (home, form) = ReturnAfter(hoursAway, offlineLevel);
        using var _ = home;
        var expected = RewardProduct() * seconds;
        // The tolerance is relative, a millionth of the amount, because the table keeps its rate
        // as a float while the expected value uses a double.
        Assert.Equal(expected, form.totalGod, expected * 1e-6);
        Assert.Equal("+" + MathUtils.GetFormatData(form.totalGod), form.mGoldText!.Value);
        // The minutes shown are the full time away, not cut by the cap: five hours give 300 even
        // where only 120 are paid.
        Assert.Equal((int)(hoursAway * 60), form.Minutes);
        var gold = home.Record.Gold;

        home.TapOn(form, "mGetButton");
        // The second tap must change nothing; the gold compared below has grown by a single
        // reward.
        home.TapOn(form, "mGetButton");

        Assert.Equal(gold + form.totalGod, home.Record.Gold);
        Assert.Contains((UIFormId.TipForm, (object?)"金币领取成功"), home.Requests);
        Assert.True(GameEntry.GodNum.Coins.FlyingCount >= GodNumComponent.CoinsPerReward, "the gold taken flies to the counter");
        home.Game.Until("the offline screen closes", () => !home.Game.App.Services.UI.HasUIForm(UIFormId.OfflineForm));
        Assert.Contains(home.Game.Bridge.Calls, c => c.Method == "onEvent" && c.Args is [120002, "1"]);
    }

    [Fact]
    public void TheVideo_PaysThreeTimesTheReward()
    {
        var (home, form) = ReturnAfter(2);
        using var _ = home;
        var gold = home.Record.Gold;

        home.TapOn(form, "mVideoButton");
        Assert.Contains(home.Game.Bridge.Calls, c => c.Method == "showAD" && c.Args is [1, "Offline"]);
        Assert.Contains(home.Game.Bridge.Calls, c => c.Method == "onEvent" && c.Args is [120002, "3"]);
        // Tapping the button only asks for the video. Nothing is paid until the callback below
        // reports that it was watched.
        Assert.Equal(gold, home.Record.Gold);
        // The first field tells the outcome, 1 here and 0 in the failure test, and the last
        // repeats the place named in the showAD call.
        home.Game.Step("the video is watched", () => GameEntry.SDK.onVideoAdReward("1#1#Offline"));

        Assert.Equal(gold + 3 * form.totalGod, home.Record.Gold);
        Assert.Contains((UIFormId.TipForm, (object?)"金币领取成功"), home.Requests);
        home.Game.Until("the offline screen closes", () => !home.Game.App.Services.UI.HasUIForm(UIFormId.OfflineForm));
    }

    [Fact]
    public void AFailedVideo_LeavesTheScreenOpenAndPaysNothing_ThenTheSingleRewardCanStillBeTaken()
    {
        var (home, form) = ReturnAfter(2);
        using var _ = home;
        var gold = home.Record.Gold;

        home.TapOn(form, "mVideoButton");
        home.Game.Step("the video fails", () => GameEntry.SDK.onVideoAdReward("0#1#Offline"));
        // Gives the screen time to close or to pay, so that the checks below would notice either.
        home.Game.Frames(10);

        Assert.Equal(gold, home.Record.Gold);
        Assert.Contains((UIFormId.TipForm, (object?)"视频播放失败"), home.Requests);
        Assert.True(home.Game.App.Services.UI.HasUIForm(UIFormId.OfflineForm));

        // A failed video must not use up the reward, so the plain button still pays it once.
        home.TapOn(form, "mGetButton");
        Assert.Equal(gold + form.totalGod, home.Record.Gold);
    }

    [Fact]
    public void Closing_GivesTheRewardUp()
    {
        var (home, form) = ReturnAfter(2);
        using var _ = home;
        var gold = home.Record.Gold;

        home.TapOn(form, "CloseButton");
        home.Game.Until("the offline screen closes", () => !home.Game.App.Services.UI.HasUIForm(UIFormId.OfflineForm));

        Assert.Equal(gold, home.Record.Gold);
        // Closing moves the stamp up to the present, so the hours given up cannot be claimed on
        // the next return.
        Assert.True(GMTimeUtils.TryParseTimeText(home.Record.OfflineTime, out var stamp));
        Assert.InRange((GMTimeUtils.CurrentNetTime - stamp).TotalSeconds, 0, 5);
    }

    /// <summary>
    /// The first case keeps the level row and empties the rate table; the second keeps the rates
    /// and asks for level 42, which has no row.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AMissingLevelRowOrAnEmptyRateTable_ShowsZero_AndPaysNothingFromNothing(bool levelRow, bool rateRows)
    {
        var home = new HomeGame();
        using var _ = home;
        var tables = home.Game.App.Services.DataTable;
        home.Record.OfflineLevel = levelRow ? 1 : 42;
        if (!rateRows)
        {
            // The text holds only the three header lines, so it parses successfully into a table
            // with no rows.
            Assert.True(DataTableParser.TryParseText<GMOfflineInfo>(
                "OfflineInfo", "#\tId\t\tTimeLength\tTimeRoi\n#\tint\t\tint\tfloat\n#\t编号\t备注\t分钟\t比例\n", null, out var empty, out var error), error);
            tables.AddDataTable(empty);
        }

        // A unit above zero makes sure that the zero total comes from the missing row or rates and
        // not from the unit.
        GameEntry.DataNode.SetData("RewardProduct", 5d);
        home.Game.Step("open the offline screen for two hours", () => HomeLinks.OpenUIForm(UIFormId.OfflineForm, 120));
        var form = home.WaitOpen<OfflineForm>(UIFormId.OfflineForm);
        var gold = home.Record.Gold;

        Assert.Equal(0, form.totalGod);
        Assert.Equal("+0", form.mGoldText!.Value);
        // One check serves both cases, since either warning is accepted.
        Assert.Contains(home.Game.Log.Messages(LogLevel.Warning),
            m => m.StartsWith("Can not find offline level", StringComparison.Ordinal) || m.StartsWith("The offline rate table", StringComparison.Ordinal));
        home.TapOn(form, "mGetButton");
        Assert.Equal(gold, home.Record.Gold);
    }

    [Fact]
    public void BeforeTheBoardHasPublishedTheRewardUnit_TheAnimalTableGivesIt()
    {
        using var home = new HomeGame();
        home.Record.UnluckMaxLevel = 3;
        home.Record.OfflineLevel = 1;
        // Without the node the form has to fall back on the animal table, at the row of the
        // highest unlocked level, which is 3 here.
        GameEntry.DataNode.RemoveNode("RewardProduct");

        // Sixty minutes fit in the first tier and under the level's two-hour cap, so the expected
        // value needs just one rate.
        home.Game.Step("open the offline screen for an hour", () => HomeLinks.OpenUIForm(UIFormId.OfflineForm, 60));
        var form = home.WaitOpen<OfflineForm>(UIFormId.OfflineForm);

        var product = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(3)!.Product;
        Assert.True(product > 0);
        // The first tier's rate, a float in the table.
        Assert.Equal(product * 60 * 60 * (double)GameEntry.DataTable.GetDataTable<GMOfflineInfo>()!.GetDataRow(1)!.TimeRoi, form.totalGod, 6);
    }
}
