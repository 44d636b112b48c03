/*
 * Checks the wheel's time and count rules as plain functions, with no game running. Times are
 * given as short texts that At turns into dates of 2026, and the current time is passed in, so the
 * results don't depend on the machine's clock.
 */
namespace Fendal.Game.Tests.Features;

public sealed class WheelRulesTests
{
    /// <summary>A server wall time of 2026 from "MM-dd HH:mm:ss".</summary>
    private static DateTime At(string text) =>
        DateTime.ParseExact("2026-" + text, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A refresh is due on another date, or when the last one was before noon and now is after it.
    /// From 09:05, a check at 11:59:59 is too early and one at 13:20 is due; from 13:20, nothing is
    /// due until midnight.
    /// </summary>
    [Theory]
    [InlineData("", "12-25 09:05:00", true)]
    [InlineData("12-25 09:05:00", "12-25 11:59:59", false)]
    [InlineData("12-25 09:05:00", "12-25 13:20:00", true)]
    [InlineData("12-25 13:20:00", "12-25 23:59:59", false)]
    [InlineData("12-25 13:20:00", "12-26 00:00:01", true)]
    [InlineData("12-24 23:00:00", "12-25 09:05:00", true)]
    [InlineData("12-25 00:00:00", "12-25 11:00:00", false)]
    public void Refresh_IsDueOnANewServerDay_OrTheFirstAfternoonCheckAfterAMorningRefresh(string last, string now, bool due)
    {
        var stored = last.Length == 0 ? string.Empty : GMTimeUtils.ToTimeText(At(last));

        Assert.Equal(due, WheelRules.IsRefreshDue(stored, At(now), out var unreadable));
        Assert.False(unreadable);
    }

    [Fact]
    public void AStoredTimeThatIsNotATime_IsReportedAndRefreshes()
    {
        Assert.True(WheelRules.IsRefreshDue("yesterday-ish", At("12-25 09:05:00"), out var unreadable));
        Assert.True(unreadable);
    }

    /// <summary>
    /// The target depends on the last refresh, not on now: 09:05 to 12:00 leaves 02:55:00, and
    /// 13:20 to midnight leaves 10:40:00. Once the target has passed, as at 12:30 after a morning
    /// refresh, the text stays at zero instead of going negative.
    /// </summary>
    [Theory]
    [InlineData("12-25 09:05:00", "12-25 09:05:00", "02:55:00")]
    [InlineData("12-25 13:20:00", "12-25 13:20:00", "10:40:00")]
    [InlineData("12-25 09:05:00", "12-25 11:59:59", "00:00:01")]
    [InlineData("12-25 23:59:00", "12-25 23:59:30", "00:00:30")]
    [InlineData("12-25 09:05:00", "12-25 12:30:00", "00:00:00")]
    public void Countdown_RunsToNoonAfterAMorningAndToMidnightAfterAnAfternoon(string last, string now, string shown)
    {
        Assert.Equal(shown, WheelRules.CountdownText(At(last), At(now)));
    }

    /// <summary>
    /// The count is of spins already made, so 2 and 6 stand before the third and seventh spin. At
    /// 10 the free spins are spent and no free text is asked for.
    /// </summary>
    [Theory]
    [InlineData(0, false, "免费次数：10次")]
    [InlineData(2, true, "免费次数：8次")]
    [InlineData(3, false, "免费次数：7次")]
    [InlineData(6, true, "免费次数：4次")]
    [InlineData(9, false, "免费次数：1次")]
    [InlineData(10, true, null)]
    public void SpinsThreeAndSeven_NeedAVideo_AndAfterTenOnlyTheVideoIsLeft(int count, bool video, string? freeText)
    {
        Assert.Equal(video, WheelRules.NeedsVideo(count));
        Assert.Equal(freeText is null, WheelRules.IsSpent(count));
        if (freeText is not null)
        {
            Assert.Equal(freeText, WheelRules.FreeText(count));
        }
    }
}
