/*
 * Checks that the notice screen takes a tip id as its user data, shows that row's text, sends the
 * analytics some tips have, and closes from its button. The expected text is read from the data
 * table, so edits to the wording don't break the tests. User data that matches no tip must give an
 * empty text and a warning.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.UI.Dialogs;

public sealed class NoticeFormTests
{
    /// <summary>
    /// An analyticsId of 0 means that no tip event is expected; a null value means that the event
    /// carries its id alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null)]
    [InlineData(4, 30001, "1002")]
    [InlineData(5, 0, null)]
    [InlineData(7, 10007, null)]
    [InlineData(8, 60010, null)]
    [InlineData(10, 0, null)]
    public void Notice_ShowsTheTipRow_AndSendsItsAnalytics(int tipId, int analyticsId, string? value)
    {
        using var dialogs = new DialogGame();
        // Tip 4 reports the current map, so this id is the source of the expected "1002".
        PlayerService.Instance.UserData.NowMapId = 1002;
        dialogs.Game.Bridge.Clear();

        var notice = dialogs.Open<NoticeForm>(UIFormId.NoticeForm, tipId);

        var row = dialogs.Game.App.Services.DataTable.GetDataTable<GMTipInfo>()!.GetDataRow(tipId)!;
        Assert.NotEmpty(row.Content);
        Assert.Equal(row.Content, notice.mContentText!.Value);
        Assert.Equal("确定", notice.mButtonText!.Value);
        var sent = dialogs.Game.Bridge.Calls.Where(c => c.Method == "onEvent").Select(c => c.Args).ToList();
        // Other events may be sent while the screen opens, so just the three ids used by tips are
        // kept.
        var tipEvents = sent.Where(a => a[0] is 30001 or 10007 or 60010).ToList();
        if (analyticsId == 0)
        {
            Assert.Empty(tipEvents);
        }
        else
        {
            var args = Assert.Single(tipEvents);
            // Tip 4 expects the arguments 30001 and "1002"; tip 7 expects 10007 and nothing more.
            Assert.Equal(value is null ? [analyticsId] : new object[] { analyticsId, value }, args);
        }
    }

    [Fact]
    public void Button_ClosesTheNotice_ThroughTheRealInputPath()
    {
        using var dialogs = new DialogGame();
        var notice = dialogs.Open<NoticeForm>(UIFormId.NoticeForm, 5);

        dialogs.Game.Step("tap the notice's button", () => dialogs.Tap(notice.GetObject("mButton")!));

        Assert.False(dialogs.UI.HasUIForm(UIFormId.NoticeForm));
        Assert.True(notice.IsLeave);
    }

    /// <summary>
    /// Ids 3 and 999 have no row. The string "4" looks like a valid id but isn't an int, so it must
    /// not show tip 4, and null appears as 'null' in the warning.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(999)]
    [InlineData("4")]
    [InlineData(null)]
    public void UnknownTip_ShowsNoText_AndWarns(object? userData)
    {
        using var dialogs = new DialogGame();
        // The reused form must not keep the text of its last opening.
        var notice = dialogs.Open<NoticeForm>(UIFormId.NoticeForm, 1);
        notice.Close();
        dialogs.Game.Frames(2);

        notice = dialogs.Open<NoticeForm>(UIFormId.NoticeForm, userData);

        Assert.Equal(string.Empty, notice.mContentText!.Value);
        Assert.True(dialogs.Game.Log.Contains(LogLevel.Warning, $"Can not load tip '{userData ?? "null"}' from data table."));
        Assert.DoesNotContain(30001, dialogs.Game.AnalyticsIds());
    }
}
