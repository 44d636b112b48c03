/*
 * Checks when a returning player is offered offline earnings and when the stored time stamp is
 * renewed. A test sets the server's time, writes a stamp some seconds in the past, then pauses and
 * resumes the game, which triggers the check. The outcome is read from the form requests, whose
 * user data is the number of minutes away, and from the play.needOffLine flag, which stays true
 * until a check has been done.
 */
using Fendal.Game.Tests.Home;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Features;

public sealed class OfflineEarningsTests
{
    private const long ServerSeconds = 1_766_000_000;

    /// <summary>The home screen with the server's time known, early in a second so whole seconds away stay whole.</summary>
    private static HomeGame WithServerTime()
    {
        var home = new HomeGame();
        home.Game.Step("the server answers its time", () => GMTimeUtils.SetNetTime(ServerSeconds));
        home.Game.Until("the clock is early in its second", () => GMTimeUtils.CurrentNetTime.Millisecond < 500);
        return home;
    }

    /// <summary>
    /// A negative number puts the stamp ahead of the clock: -30 means half a minute in the future.
    /// </summary>
    private static void StampSecondsAgo(HomeGame home, int seconds) =>
        home.Record.OfflineTime = GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime.AddSeconds(-seconds));

    /// <summary>Leaves the game and comes back, which asks for the offline check.</summary>
    private static void ReturnFromBackground(HomeGame home) =>
        home.Game.Step("leave the game and come back", () =>
        {
            home.Game.App.Pause(true);
            home.Game.App.Pause(false);
            home.Game.Frames(3);
        });

    private static IEnumerable<object?> OfflineRequests(HomeGame home) =>
        home.Requests.Where(r => r.Id == UIFormId.OfflineForm).Select(r => r.UserData);

    /// <summary>
    /// Exactly 60 seconds is not enough. Beyond that, the seconds are cut to whole minutes: 61
    /// gives 1, and 7199 gives 119, not 120.
    /// </summary>
    [Theory]
    [InlineData(60, null)]
    [InlineData(61, 1)]
    [InlineData(7199, 119)]
    [InlineData(-30, null)] // a stamp ahead of the clock
    public void TheCheck_OpensTheScreenWithTheWholeMinutesAfterMoreThanAMinuteAway(int secondsAway, int? minutes)
    {
        using var home = WithServerTime();
        StampSecondsAgo(home, secondsAway);

        ReturnFromBackground(home);

        Assert.Equal(minutes is null ? [] : [minutes], OfflineRequests(home));
        // The check counts as done and the stamp is renewed even when no screen was opened.
        Assert.False(GameEntry.DataNode.GetData<bool>("play.needOffLine"));
        Assert.True(GMTimeUtils.TryParseTimeText(home.Record.OfflineTime, out var stamp));
        Assert.InRange((GMTimeUtils.CurrentNetTime - stamp).TotalSeconds, 0, 1);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a time")]
    public void AnEmptyOrUnreadableStamp_PaysNothing_AndIsRenewed(string stamp)
    {
        using var home = WithServerTime();
        home.Record.OfflineTime = stamp;

        ReturnFromBackground(home);

        Assert.Empty(OfflineRequests(home));
        // Only a stamp with unreadable text is worth a warning; an empty one is renewed silently.
        Assert.Equal(stamp.Length > 0, home.Game.Log.Messages(LogLevel.Warning).Any(m => m.Contains("can not be read", StringComparison.Ordinal)));
        Assert.True(GMTimeUtils.TryParseTimeText(home.Record.OfflineTime, out _));
    }

    [Fact]
    public void TheCheck_WaitsForTheServersTime_ThenRunsOncePerRun_AndTheStampFollowsEveryThirtySeconds()
    {
        using var home = new HomeGame();
        StampSecondsAgo(home, 600);
        ReturnFromBackground(home);
        // Without the server's time the check logs its message and leaves the flag set, so a later
        // return can still run it.
        Assert.Empty(OfflineRequests(home));
        Assert.Equal(1, home.Game.Log.Count("离线收益,网络时间错误"));
        Assert.True(GameEntry.DataNode.GetData<bool>("play.needOffLine"));

        home.Game.Step("the server answers its time", () => GMTimeUtils.SetNetTime(ServerSeconds));
        home.Game.Until("the clock is early in its second", () => GMTimeUtils.CurrentNetTime.Millisecond < 500);
        // Setting the server's time moves the clock, so the stamp is written again; 600 seconds
        // then make the 10 minutes expected below.
        StampSecondsAgo(home, 600);
        ReturnFromBackground(home);
        Assert.Equal([10], OfflineRequests(home));
        home.WaitOpen<OfflineForm>(UIFormId.OfflineForm);

        ReturnFromBackground(home);
        // The list still holds the first request, so a single entry means that the second return
        // added none.
        Assert.Single(OfflineRequests(home));

        // The home screen's 30-second timer renews the stamp now that the check is done.
        Assert.True(GMTimeUtils.TryParseTimeText(home.Record.OfflineTime, out var first));
        // Runs 31 seconds of frames, one more than the timer needs.
        home.Game.Step("half a minute passes", () => home.Game.Frames((int)(31 / GameHarness.FrameSeconds)));
        Assert.True(GMTimeUtils.TryParseTimeText(home.Record.OfflineTime, out var later));
        Assert.InRange((later - first).TotalSeconds, 29, 31);
    }
}
