/*
 * Checks the five-day sign-in calendar: what its cells show, what a sign-in books and what happens
 * when one fails. Tests write the count and last sign-in time into the record through SigninGame,
 * and must do so before opening the screen, which works out its cells from them. A sign-in then
 * runs in order: tap, video, upload, booking, reward screen. The video's end is supplied by
 * AnswerVideo, and the upload succeeds only when a FakeGameServer was given.
 */
using Fendal.Data;
using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Signin;

public sealed class SigninFormTests
{
    // States by cell: 0 not yet, 1 signed, 2 sign in now.
    [Theory]
    [InlineData(0, -1, "20000")]
    [InlineData(3, 1, "11120")]
    [InlineData(3, 0, "11100")]
    [InlineData(4, 3, "11112")]
    [InlineData(5, 1, "20000")]
    [InlineData(10, 2, "20000")]
    [InlineData(9, 0, "11110")]
    public void Cells_ShowTheCountsCycleAndWhetherTodayIsSigned(int count, int daysAgo, string states)
    {
        using var signin = new SigninGame();
        // A negative daysAgo stands for no stored time. The count runs on over cycles of five: 9
        // signed today shows four cells signed, and 5 signed yesterday starts again at the first
        // cell. A gap does not reset the cycle, as 4 signed three days ago still offers the fifth
        // cell.
        signin.SetRecord(count, daysAgo < 0 ? string.Empty : SigninGame.DaysAgo(daysAgo));

        var form = signin.Open();

        Assert.Equal(states, SigninGame.States(form));
        foreach (var cell in form.SigninItems)
        {
            var nodes = new[] { "Node1", "Node2", "Node3" }.Select(n => Child(cell.Root!, n)).ToArray();
            // The state is also the index of the node shown, so exactly one of the three is
            // active: state 2 shows Node3.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == cell.State), nodes.Select(n => n.ActiveSelf));
            // The button of a day not yet reached must be dead in every cell, including those
            // where its node is hidden.
            Assert.False(Child(nodes[0], "Node1Button").GetComponent<Button>()!.Interactable);
        }

        // The fifth cell shows the name of a mystery chest where the others show an amount.
        Assert.Equal(["+300", "+500", "+800", "+1000", "神秘宝箱"], form.SigninItems.Select(i => i.AmountText));
        Assert.Contains(signin.Game.Bridge.Calls, c => c.Method == "showExpressAd" && (string)c.Args[0] == "Signin");
    }

    // The reward is the signed cell's row, whatever the count: the sixth sign-in pays row 1 again.
    [Theory]
    [InlineData(3, 4, "11110")]
    [InlineData(5, 1, "10000")]
    public void Signing_WithTheUploadDone_BooksTheDayAndAsksForTheReward(int count, int cell, string statesAfter)
    {
        // With a server, SigninGame waits for the login's first upload, so the record set next is
        // not replaced by a download.
        using var signin = new SigninGame(new FakeGameServer());
        signin.SetRecord(count, SigninGame.DaysAgo(1));
        var form = signin.Open();

        signin.TapSignButton(form, cell);
        Assert.Contains(signin.Game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 1 && (string)c.Args[1] == "Signin");
        // Only now may the sign-in go on to its upload; the tap alone has just asked for the
        // video.
        signin.AnswerVideo(rewarded: true);
        signin.Game.Until("the reward screen is asked for", () => signin.Requests.Any(r => r.Id == UIFormId.UpgradeSuccessForm));
        signin.Game.Frames(2);

        // The sign-in may also finish a task, whose banner is asked for too.
        var reward = Assert.IsType<UpgradeSuccessData>(Assert.Single(signin.Requests, r => r.Id == UIFormId.UpgradeSuccessForm).UserData);
        // The level is the cell within the cycle, while userData carries the new running total as
        // text: from a count of 5 this gives cell 1 and "6".
        Assert.Equal((3, cell, 1, (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), (reward.type, reward.level, reward.place, reward.userData));
        Assert.Equal(count + 1, signin.Record.SigninCount);
        // The stored time is parsed back, so this also proves that it was written in a readable
        // form.
        Assert.True(GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(signin.Record.SigninTime)));
        Assert.Contains(6, signin.TaskEvents);
        Assert.Contains(90001, signin.Game.AnalyticsIds());
        // Read from the form that is still open, so the cells must refresh by themselves after the
        // booking.
        Assert.Equal(statesAfter, SigninGame.States(form));
    }

    [Theory]
    [InlineData(false, "视频播放失败")]
    [InlineData(true, "网络连接失败")]
    public void Signing_ThatFails_BooksNothing_AndTodayStaysSignable(bool videoRewarded, string tip)
    {
        // No server is given, so the two cases stop at different points: an unrewarded video ends
        // the sign-in at once, and a rewarded one goes on to an upload that fails.
        using var signin = new SigninGame();
        var yesterday = SigninGame.DaysAgo(1);
        signin.SetRecord(3, yesterday);
        var form = signin.Open();

        signin.TapSignButton(form, 4);
        signin.AnswerVideo(videoRewarded);
        signin.Game.Until("the failure is shown", () => signin.TipText() == tip);
        // Extra frames after the tip, so that a booking made late would still be caught.
        signin.Game.Frames(5);

        Assert.Equal((3, yesterday), (signin.Record.SigninCount, signin.Record.SigninTime));
        Assert.Equal("11120", SigninGame.States(form));
        Assert.DoesNotContain(signin.Requests, r => r.Id == UIFormId.UpgradeSuccessForm);
        Assert.DoesNotContain(6, signin.TaskEvents);
        // Day 4 is index 3. A cell left busy would show as signable but might not take another
        // try.
        Assert.False(form.SigninItems[3].Busy);

        // Nor does the stored record keep the sign-in.
        var stored = signin.Game.App.Services.Setting.GetString("UsetData") ?? string.Empty;
        // The count would have gone from 3 to 4, so that value is looked for in the saved text.
        Assert.DoesNotContain("\"mSigninCount\":4", stored, StringComparison.Ordinal);
    }

    [Fact]
    public void ShortTableAndUnreadableTime_Warn_AndPayNothingBeyondTheTable()
    {
        using var signin = new SigninGame();
        Assert.True(DataTableParser.TryParseText<GMSigninInfo>("SigninInfo", "\t1\t\t1\t300\t101\tx\n\t2\t\t1\t500\t102\tx\n", null, out var table, out var error), error);
        // Has to be in place before the screen opens, which then finds two rows for its five
        // cells.
        signin.Game.App.Services.DataTable.AddDataTable(table);
        signin.SetRecord(2, "not a time");

        var form = signin.Open();

        Assert.Equal("11", SigninGame.States(form)[..2]);
        Assert.All(form.SigninItems.Skip(2), cell => Assert.False(cell.Root!.ActiveSelf));
        // Both rows are used up at a count of 2, so the next day would be the third cell, which
        // has no reward row. No cell may offer a sign-in.
        Assert.DoesNotContain('2', SigninGame.States(form));
        var warnings = signin.Game.Log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("sign-in table has 2 rows", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("not a time", StringComparison.Ordinal));
        // Bad data is reported as warnings only, and the screen still opens.
        Assert.Empty(signin.Game.Log.Messages(LogLevel.Error));
    }

    // The advertisement's top edge in screen pixels: the design height of the drawn area less the place's height.
    [Theory]
    [InlineData(540, 960, 780f)]
    [InlineData(405, 720, 585f)]
    public void ExpressAd_SitsUnderTheCalendar_InTheAreaTheGameIsDrawnIn(int width, int height, float pixels)
    {
        using var signin = new SigninGame();
        signin.Game.Step("the window changes", () => signin.Game.App.SetScreenSize(width, height));
        // One frame lets the new window size take effect before the screen works out the place for
        // its advertisement.
        signin.Game.Frames(1);

        signin.Open();

        // Takes the newest call, as the bridge keeps earlier ones as well.
        var call = signin.Game.Bridge.Calls.Last(c => c.Method == "showExpressAd");
        // Both windows have the same shape, so the edge lies at the same share of the height: 780
        // / 960 and 585 / 720 are both 0.8125. One pixel of rounding is allowed.
        Assert.Equal(pixels, (float)call.Args[1], 1f);
    }

    [Fact]
    public void CloseButton_ClosesAndAsksForTheOfflineCheck()
    {
        using var signin = new SigninGame();
        var events = new List<UIEventType>();
        // Subscribed before the screen opens, so an event fired at any time from then on is kept.
        signin.Game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => events.Add(((UIEventArgs)e).EventType));
        var form = signin.Open();

        // Runs the button's click binding directly, without the pointer, and requires that it
        // reports the click as handled.
        signin.Game.Step("press the close button", () => Assert.True(form.gameObjects["CloseButton"].GetComponent<ClickBinding>()!.Invoke()));
        signin.Game.Frames(2);

        Assert.False(signin.UI.HasUIForm(UIFormId.SigninForm));
        Assert.Contains(UIEventType.NeedOffline, events);
        Assert.Contains(signin.Game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 5 && (string)c.Args[1] == "Signin");
        Assert.Contains("关闭签到界面", signin.Game.Log.Messages(LogLevel.Information));
    }

    /// <summary>
    /// Searches depth first, starting with the node itself, and throws with the missing name, so a
    /// changed layout fails here and not as a null further on.
    /// </summary>
    private static SceneObject Child(SceneObject node, string name) =>
        node.Name == name ? node : node.Children.Select(c => TryChild(c, name)).FirstOrDefault(f => f is not null) ?? throw new KeyNotFoundException(name);

    /// <summary>
    /// Gives null when a branch lacks the name, which lets the search move on to the next child.
    /// </summary>
    private static SceneObject? TryChild(SceneObject node, string name) =>
        node.Name == name ? node : node.Children.Select(c => TryChild(c, name)).FirstOrDefault(f => f is not null);
}
