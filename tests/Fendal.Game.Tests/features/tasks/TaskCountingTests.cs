/*
 * Checks how fired events move the progress of daily tasks and achievements, and how the daily
 * check starts the tasks over. TaskWorld supplies the records, the table rows and a clock the
 * tests can move, and keeps the banners and uploads for inspection. A record counts at status 0,
 * becomes 1 when it reaches its target and 2 when claimed. Events are fired first and
 * CheckDailyTask is called by hand, so each test decides when a new day is noticed.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Tasks;

public sealed class TaskCountingTests
{
    [Theory]
    [InlineData(4, null)] // no row of this kind
    [InlineData(10, 1003)] // a kind-10 event for a map no row waits for
    public void Event_NoRowCounts_ChangesNothing(int kind, object? userData)
    {
        using var tasks = new TaskWorld();
        var before = tasks.Snapshot();

        tasks.Fire(kind, userData);

        Assert.Equal(before, tasks.Snapshot());
        Assert.Empty(tasks.Banners);
        Assert.Equal(0, tasks.Uploads);
    }

    [Theory]
    [InlineData(11, 0, 0)]
    [InlineData(12, 1, 1)]
    [InlineData(13, 0, 0)]
    public void Kind9_CountsTheAchievementOnlyForItsLevel_AndTheTaskForAnyLevel(int level, int achProgress, int achStatus)
    {
        using var tasks = new TaskWorld();

        // The level travels as the event's user data. Achievement 101 waits for level 12, so 11
        // and 13 leave it at 0, while task 3 counts all three.
        tasks.Fire(9, level);

        Assert.Equal((achProgress, achStatus), (tasks.Ach(101).mProgress, tasks.Ach(101).mStatus));
        Assert.Equal((1, 1), (tasks.Task(3).mProgress, tasks.Task(3).mStatus));
        // When one event finishes both, the task's banner comes before the achievement's.
        Assert.Equal(achStatus == 1 ? new object?[] { 3, 101 } : [3], tasks.Banners);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void FinishedOrClaimedRecord_CountsNoFurther(int status)
    {
        using var tasks = new TaskWorld();
        var record = tasks.Task(2);
        // Task 2 needs one purchase, so it already stands at its target; a further purchase must
        // not make it 2 or announce it again.
        record.mProgress = 1;
        record.mStatus = status;

        tasks.Fire(1);

        Assert.Equal((1, status), (record.mProgress, record.mStatus));
        // Other records still count this event and may open banners, so only task 2's is ruled
        // out.
        Assert.DoesNotContain(2, tasks.Banners);
    }

    [Fact]
    public void OneEventFinishingTwoRecords_OpensTwoBannersAndSavesTwice()
    {
        using var tasks = new TaskWorld();

        tasks.Fire(1);

        // Task 2 and achievement 104 need one purchase; task 1 needs two and only counts.
        Assert.Equal(new object?[] { 2, 104 }, tasks.Banners);
        // One upload per finished record, not per event; task 1, which only counted, adds none.
        Assert.Equal(2, tasks.Uploads);
        Assert.Equal((1, 0), (tasks.Task(1).mProgress, tasks.Task(1).mStatus));
    }

    [Fact]
    public void ProgressAlreadyPastTheTarget_FinishesOnTheNextEvent()
    {
        using var tasks = new TaskWorld();
        // Progress beyond the target must still finish: a test for equality would miss it when 7
        // becomes 8, and the record could never be claimed.
        tasks.Ach(102).mProgress = 7;

        tasks.Fire(2);

        Assert.Equal((8, 1), (tasks.Ach(102).mProgress, tasks.Ach(102).mStatus));
    }

    [Fact]
    public void RowWithoutRecord_GetsOneAndCounts_WithAWarning()
    {
        using var tasks = new TaskWorld();
        // The table row stays while its record goes, so the event has to create the record and
        // then count on it, ending at 1 instead of 0.
        tasks.World.Record.TaskCellDatas.RemoveAll(r => r.mTaskId == 1);

        tasks.Fire(1);

        Assert.Equal((1, 0), (tasks.Task(1).mProgress, tasks.Task(1).mStatus));
        Assert.Contains(tasks.World.Log.Messages(LogLevel.Warning), m => m.Contains("Task 1 has no record", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.0, false)] // reset earlier today
    [InlineData(-1.0, true)] // yesterday
    [InlineData(null, true)] // never reset
    public void DailyCheck_ResetsTasksOnANewServerDay_AndKeepsAchievements(double? storedDaysAgo, bool resets)
    {
        using var tasks = new TaskWorld();
        var record = tasks.World.Record;
        record.TaskTime = storedDaysAgo is { } days ? GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime.AddDays(days)) : string.Empty;
        // Gives the check something to reset: the first event puts task 1 at 1 and finishes task 2
        // and achievement 104, the second puts achievement 102 at 1.
        tasks.Fire(1);
        tasks.Fire(2);
        // Finishing records has already uploaded; clearing the commands leaves only the daily
        // check's own upload to be counted below.
        tasks.World.Commands.Clear();

        TaskManager.Instance.CheckDailyTask();

        Assert.Equal(resets ? 0 : 1, tasks.Task(1).mProgress);
        Assert.Equal(resets ? 0 : 1, tasks.Task(2).mStatus);
        Assert.Equal(1, tasks.Ach(102).mProgress);
        Assert.Equal(1, tasks.Ach(104).mStatus);
        Assert.Equal(resets ? 1 : 0, tasks.Uploads);
        // Holds in all three cases: a reset stamps the current time, and without one the stored
        // time was already today's.
        Assert.True(GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(record.TaskTime)));
    }

    [Fact]
    public void DayChange_ByTheServerClock_ResetsOnlyAfterMidnight()
    {
        using var tasks = new TaskWorld();
        // Stamps the record with the starting day, so that the progress made next belongs to that
        // day.
        TaskManager.Instance.CheckDailyTask();
        tasks.Fire(1);

        // The world's clock starts at 08:00; 15:59 later is 23:59 the same day, a minute and a second more is the next day.
        tasks.World.RealTime = (15 * 3600) + (59 * 60);
        TaskManager.Instance.CheckDailyTask();
        Assert.Equal(1, tasks.Task(1).mProgress);

        // 57,540 seconds plus 61 is 57,601, one second past midnight when counted from 08:00.
        tasks.World.RealTime += 61;
        TaskManager.Instance.CheckDailyTask();
        Assert.Equal(0, tasks.Task(1).mProgress);
        Assert.Equal(1, tasks.Ach(104).mStatus);
    }

    [Fact]
    public void StoredTimeThatCannotBeRead_WarnsAndStartsTheTasksOver()
    {
        using var tasks = new TaskWorld();
        tasks.Fire(1);
        tasks.World.Record.TaskTime = "not a time";

        TaskManager.Instance.CheckDailyTask();

        Assert.Equal(0, tasks.Task(1).mProgress);
        Assert.Equal(1, tasks.Ach(104).mStatus);
        Assert.Contains(tasks.World.Log.Messages(LogLevel.Warning), m => m.Contains("'not a time' can not be read", StringComparison.Ordinal));
        // The unreadable text is replaced with a readable time, so the next check has a day to
        // compare with.
        Assert.True(GMTimeUtils.TryParseTimeText(tasks.World.Record.TaskTime, out _));
    }
}
