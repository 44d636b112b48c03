/*
 * Opens the flying box over a running home screen, moves time on by counted frames and checks its
 * flight, its expiry and the reward for a tap. OpenBox prepares the run and returns it with the
 * form and a live list of task events; the caller must dispose of the run. RunSeconds moves the
 * clock, while TapBox and TapPart press the box or one of its parts. Outcomes are read from the
 * recorded screen requests, the task events, the player's gold and the analytics ids.
 */
using System.Numerics;
using Fendal.Data;
using Fendal.Engine;
using Fendal.Game.Tests.Home;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.FlyBox;

public sealed class FlyBoxFormTests
{
    /// <summary>
    /// The heights expected in the flight cases are written relative to this one.
    /// </summary>
    private const float StartY = 250f;

    /// <summary>The home screen with the flying box opened on it; the home screen's own 60-second requests are held off.</summary>
    private static (HomeGame Home, FlyBoxForm Box, List<TaskEventArgs> Tasks) OpenBox(string? luckyBoxTable = null)
    {
        var home = new HomeGame();
        home.Record.GuideIndex = 3;
        if (luckyBoxTable is not null)
        {
            // The replacement table has to be in place before the box is opened and tapped;
            // passing null keeps the table the run loaded itself.
            Assert.True(DataTableParser.TryParseText<GMLuckyBoxInfo>("LuckyBoxInfo", luckyBoxTable, null, out var table, out var error), error);
            home.Game.Services.DataTable.AddDataTable(table);
        }

        var tasks = new List<TaskEventArgs>();
        home.Game.Services.Event.Subscribe(TaskEventArgs.EventId, (_, e) => tasks.Add((TaskEventArgs)e));
        var ui = home.Game.Services.UI;
        Assert.NotNull(HomeLinks.OpenUIForm(UIFormId.FlyBoxForm));
        home.Game.Until("the flying box opens", () => ui.GetUIForm(UIFormId.FlyBoxForm) is FlyBoxForm);
        // Dropping what was requested up to now lets the tests assert that a tap causes exactly
        // one request, or none. The task list is not cleared: it has been filling since before the
        // box opened.
        home.Requests.Clear();
        return (home, (FlyBoxForm)ui.GetUIForm(UIFormId.FlyBoxForm)!, tasks);
    }

    /// <summary>
    /// Rounded rather than cut off, because a float quotient just below a whole number would
    /// otherwise lose a frame.
    /// </summary>
    private static void RunSeconds(HomeGame home, float seconds) =>
        home.Game.Frames((int)Math.Round(seconds / GameHarness.FrameSeconds));

    private static void TapBox(HomeGame home, FlyBoxForm box) => TapPart(box.mFlyBox!, Vector2.Zero, home);

    /// <summary>
    /// The offset is in the part's own units from the centre of its rectangle, y up, and is added
    /// before the projection to the screen: (-100, -28) lies left of and below the centre.
    /// </summary>
    private static void TapPart(RectTransform part, Vector2 offset, HomeGame home)
    {
        var point = HomeForm.ScreenPoint(part, GameEntry.MainCamera, part.Rect.Center + offset)!.Value;
        home.Game.Tap(point);
    }

    /// <summary>
    /// The expected x follows -700 + 93.33 per second: 2 s gives -513.3 and 14 s gives 606.7. A
    /// crossing therefore takes 15 s and ends at 700, and 17 s gives the same position as 2 s.
    /// </summary>
    [Theory]
    [InlineData(2f, -513.3f, StartY - 50f)]
    [InlineData(6f, -140f, StartY + 100f)]
    [InlineData(10f, 233.3f, StartY - 100f)]
    [InlineData(14f, 606.7f, StartY + 100f)]
    [InlineData(17f, -513.3f, StartY - 50f)]
    public void Flight_CrossesLinearlyAndBobs_ThenStartsOverFromTheStart(float seconds, float x, float y)
    {
        var (home, box, _) = OpenBox();
        using var _ = home;

        RunSeconds(home, seconds);

        var at = box.mFlyBox!.AnchoredPosition;
        // Four units are about 0.04 s of flight, which leaves room for the frames spent on opening
        // the box.
        Assert.InRange(at.X, x - 4f, x + 4f);
        Assert.InRange(at.Y, y - 2f, y + 2f);
    }

    [Fact]
    public void ItsOddsButton_ShowsTheLuckyBoxOdds_AndTheBoxFliesOnUnclaimed()
    {
        var (home, box, tasks) = OpenBox();
        using var _ = home;
        var odds = box.gameObjects["OddsButton"].RectTransform!;
        RunSeconds(home, 1f);

        home.Game.Step("tap the box's odds button", () => home.Game.Tap(HomeForm.ScreenPoint(odds, GameEntry.MainCamera, odds.Rect.Center)!.Value));
        var ui = home.Game.Services.UI;
        home.Game.Until("the odds open", () => ui.GetUIForm(UIFormId.OddsForm) is OddsForm);

        Assert.Equal("飞行宝箱", ((OddsForm)ui.GetUIForm(UIFormId.OddsForm)!).mPoolText!.Value);
        // A tap on the odds button must not count as a tap on the box, which would close it and
        // draw a reward.
        Assert.True(box.IsFlying);
        Assert.Null(box.LastReward);
        Assert.Empty(tasks);
    }

    [Fact]
    public void Untapped_TheBoxLeavesAfterThirtySeconds_AndNothingIsPaid()
    {
        var (home, box, tasks) = OpenBox();
        using var _ = home;
        var gold = home.Record.Gold;
        var ui = home.Game.Services.UI;

        // The two runs stop half a second before and half a second after the 30-second limit.
        RunSeconds(home, 29.5f);
        Assert.True(ui.HasUIForm(UIFormId.FlyBoxForm));
        Assert.True(box.IsFlying);

        RunSeconds(home, 1f);
        Assert.False(ui.HasUIForm(UIFormId.FlyBoxForm));
        Assert.False(box.IsFlying);
        Assert.Empty(home.Requests);
        Assert.Empty(tasks);
        Assert.Equal(gold, home.Record.Gold);
        // This is the id that a tap on the box logs, so its absence shows that leaving is not
        // counted as a claim.
        Assert.DoesNotContain(130001, home.Game.AnalyticsIds());
    }

    // The "点我领奖" label hangs below the box's picture, mostly outside its rectangle: a press on it opens the box too.
    [Theory]
    [InlineData("mFlyBox", 0f, 0f)]
    [InlineData("Tag", 0f, 0f)]
    [InlineData("Tag", -100f, -28f)]
    public void Tap_ClosesTheBox_AndOpensTheRewardScreenWithTheDrawnRow(string part, float dx, float dy)
    {
        var (home, box, tasks) = OpenBox();
        using var _ = home;
        RunSeconds(home, 5f);
        var rect = part == "mFlyBox" ? box.mFlyBox! : box.gameObjects[part].RectTransform!;

        home.Game.Step($"tap the flying box's {part}", () => TapPart(rect, new Vector2(dx, dy), home));

        Assert.False(home.Game.Services.UI.HasUIForm(UIFormId.FlyBoxForm));
        var (id, userData) = Assert.Single(home.Requests);
        Assert.Equal(UIFormId.UpgradeSuccessForm, id);
        var reward = Assert.IsType<UpgradeSuccessData>(userData);
        Assert.Same(box.LastReward, reward);
        Assert.Equal(6, reward.place);
        // The reward carries the id of the drawn row as text, which leads back to the row its type
        // and amount are checked against.
        var row = home.Game.Services.DataTable.GetDataTable<GMLuckyBoxInfo>()!.GetDataRow(int.Parse(reward.userData, System.Globalization.CultureInfo.InvariantCulture))!;
        Assert.Equal(row.RewardType == 1 ? 5 : 6, reward.type);
        // RewardNum lists the possible amounts, so "206|207" allows either. Splitting first
        // compares whole entries; a search in the text would also accept 20.
        Assert.Contains(reward.level.ToString(System.Globalization.CultureInfo.InvariantCulture), row.RewardNum.Split('|'));
        Assert.Single(tasks, t => t.EventType == 5);
        Assert.Contains(130001, home.Game.AnalyticsIds());
    }

    /// <summary>
    /// There is nothing to draw either when the table has no rows or when each row has weight 0,
    /// the last column.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\t1\t金币\t1\t30\t0\n\t2\t紫钻\t2\t206|207\t0\n")]
    public void Tap_OnATableWithNothingToDraw_ClosesWithAWarningAndNoReward(string rows)
    {
        var (home, box, tasks) = OpenBox("#\t表\n#\tId\t\tRewardType\tRewardNum\tWeight\n#\tint\t\tint\tstring\tint\n#\t编号\t备注\t类型\t数量\t权重\n" + rows);
        using var _ = home;
        var gold = home.Record.Gold;

        home.Game.Step("tap the flying box", () => TapBox(home, box));

        Assert.False(home.Game.Services.UI.HasUIForm(UIFormId.FlyBoxForm));
        Assert.Null(box.LastReward);
        Assert.Empty(home.Requests);
        Assert.Empty(tasks);
        Assert.Equal(gold, home.Record.Gold);
        // An empty draw is reported as a warning and not as an error, and the box still closes.
        Assert.Contains(home.Game.Log.Messages(LogLevel.Warning), m => m.StartsWith("Flying box: nothing to draw", StringComparison.Ordinal));
        Assert.Empty(home.Game.Log.Messages(LogLevel.Error));
    }
}
