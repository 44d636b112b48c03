/*
 * Checks the game clock and the time helpers of GMTimeUtils on a NetFixture, whose transport is
 * scripted and whose device clock is fake. A test gives the server's time either directly, with
 * SetNetTime, or through a scripted answer followed by CheckNetTime and Settle. RunFor and Frames
 * step the game's real time, while m_Net.Time moves the device clock alone, so the tests can tell
 * the two apart. Expected dates are wall times in UTC+8, the zone in which the game's day turns.
 */
using System.Globalization;

namespace Fendal.Game.Tests;

public sealed class GMTimeUtilsTests : IDisposable
{
    /// <summary>
    /// Zero of the stored seconds as a UTC+8 wall time: midnight UTC is 08:00 there, so 86400
    /// seconds give 2 January 1970, 08:00.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0);

    /// <summary>
    /// 15:30 UTC is 23:30 in UTC+8, so the eight-hour shift shows in the expected values.
    /// </summary>
    private readonly NetFixture m_Net = new(new DateTimeOffset(2024, 5, 1, 15, 30, 0, TimeSpan.Zero));

    public GMTimeUtilsTests() => m_Net.Http.Script = static _ => Reply.None;

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void BeforeTheServerAnswers_TheDeviceClockStandsIn_AsUtcPlusEight_AdvancedByRealTime()
    {
        Assert.Equal(new DateTime(2024, 5, 1, 23, 30, 0), GMTimeUtils.CurrentNetTime);
        Assert.False(GMTimeUtils.IsNetTime);
        var millis = GMTimeUtils.CurrentTimeMillis();
        // The millisecond count stays plain Unix time; only the DateTime reading is shifted by
        // eight hours.
        Assert.Equal(new DateTimeOffset(2024, 5, 1, 15, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), millis);

        // RunFor stops at the first whole frame past 2.5 s, so it can overshoot by up to 1/60 s,
        // about 17 ms; the ranges below allow 20 ms.
        m_Net.RunFor(2.5);

        Assert.InRange(GMTimeUtils.CurrentTimeMillis() - millis, 2500, 2520);
        Assert.InRange(GMTimeUtils.CurrentNetTime, new DateTime(2024, 5, 1, 23, 30, 2, 500), new DateTime(2024, 5, 1, 23, 30, 2, 520));
    }

    [Fact]
    public void ServerSeconds_AreTheTimeAtStart_SoADeviceADayOff_StillGetsTheServersDay()
    {
        // The device thinks it is 2 May; the server's answer says 2019-12-31 16:00 UTC, midnight in UTC+8.
        GMTimeUtils.SetNetTime(1577808000);
        Assert.True(GMTimeUtils.IsNetTime);
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0), GMTimeUtils.CurrentNetTime);
        Assert.True(GMTimeUtils.IsToday(new DateTime(2020, 1, 1, 23, 59, 59)));
        Assert.False(GMTimeUtils.IsToday(new DateTime(2019, 12, 31, 23, 59, 59)));

        // Device changes after start do not move either clock.
        var millis = GMTimeUtils.CurrentTimeMillis();
        // No frame runs here, so real time stands still and both readings can be compared for
        // exact equality.
        m_Net.Time.Advance(TimeSpan.FromDays(3));
        Assert.Equal(millis, GMTimeUtils.CurrentTimeMillis());
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0), GMTimeUtils.CurrentNetTime);
    }

    /// <summary>
    /// Uses a ServerClock with its own real-time source, so a month passes in one assignment
    /// instead of millions of frames. With 16 hours the clock goes from 08:00 to exactly 00:00 on 2
    /// January.
    /// </summary>
    [Theory]
    [InlineData(16)] // exactly to midnight: the day must change on the second, not some milliseconds later
    [InlineData(24 * 30)] // a month of real time keeps whole milliseconds
    public void ALongRun_TheClockAdvancesByExactlyTheRealTimeElapsed(int hours)
    {
        var realTime = 0.0;
        var clock = new ServerClock(TimeProvider.System, () => realTime);
        clock.SetNetTime(1577836800); // 2020-01-01 08:00 in UTC+8
        var start = clock.CurrentNetTime;

        realTime = hours * 3600.0;

        Assert.Equal(TimeSpan.FromHours(hours), clock.CurrentNetTime - start);
    }

    [Fact]
    public void TimeAnswer_FromTheServer_SetsTheClock()
    {
        // One second before 1577836800, which is 08:00 in UTC+8, hence 07:59:59 below. The number
        // arrives as JSON text.
        m_Net.Http.Script = static r => r.Answer("{\"value\":\"1577836799\"}");
        GMTimeUtils.CheckNetTime();
        m_Net.Settle();

        Assert.True(GMTimeUtils.IsNetTime);
        // Settle steps three more frames after delivery, which adds some milliseconds, so the
        // comparison drops everything below the second.
        var now = GMTimeUtils.CurrentNetTime;
        Assert.Equal(new DateTime(2020, 1, 1, 7, 59, 59), new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second));
    }

    /// <summary>
    /// The first answer has a value that is no number, the second an error and no value. Neither
    /// may count as server time, so the year stays that of the fake device clock.
    /// </summary>
    [Theory]
    [InlineData("{\"value\":\"soon\"}")]
    [InlineData("{\"error\":8,\"message\":\"server error\"}")]
    public void UnusableTimeAnswer_LeavesTheDeviceClock(string data)
    {
        m_Net.Http.Script = r => r.Answer(data);
        GMTimeUtils.CheckNetTime();
        m_Net.Settle();

        Assert.False(GMTimeUtils.IsNetTime);
        Assert.Equal(2024, GMTimeUtils.CurrentNetTime.Year);
    }

    [Fact]
    public void ReadingTheClock_WithoutAServer_AsksAgainOncePerTimeOut_NotEveryFrame()
    {
        m_Net.Http.Script = static _ => Reply.Status(System.Net.HttpStatusCode.ServiceUnavailable);
        // 660 frames are 11 s, and the 22 calls of Settle add three frames each, about 12 s in
        // all. At least two requests show that the clock asks again after a failure; at most three
        // show that reading it in each frame does not send one each time.
        for (var frame = 0; frame < 60 * 11; frame++)
        {
            _ = GMTimeUtils.CurrentNetTime;
            m_Net.Frames(1);
            if (frame % 30 == 0)
            {
                m_Net.Settle();
            }
        }

        Assert.InRange(m_Net.Http.Requests.Count, 2, 3);
        Assert.True(GMTimeUtils.NetTimeRequested);
    }

    [Fact]
    public void StoredTimes_ReadBackToTheWholeSecond_WhateverTheDevicesCulture()
    {
        // The 870 ms are there to be lost: the stored text keeps whole seconds. The cultures
        // differ in date order and separators, and ar-SA also in its default calendar, so text
        // that followed the current culture would not read back alike.
        var time = new DateTime(2024, 2, 29, 13, 5, 9, 870);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "zh-CN", "de-DE", "ar-SA", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                var text = GMTimeUtils.ToTimeText(time);
                Assert.Equal(new DateTime(2024, 2, 29, 13, 5, 9), GMTimeUtils.GetConvertIntDateTime(text));
            }
        }
        finally
        {
            // Restored even when an assertion fails, so that a foreign culture does not leak into
            // whatever runs next.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Text that is no date gives the epoch instead of an exception; 02/29/2023 is such a case, as
    /// 2023 has no leap day. Fractions are cut, and a trailing Z does not shift the hour:
    /// 07:08:09.5Z reads as 07:08:09. A real time before the epoch is kept, not raised to it.
    /// </summary>
    [Theory]
    [InlineData("", "1970-01-01 08:00:00")]
    [InlineData(null, "1970-01-01 08:00:00")]
    [InlineData("   ", "1970-01-01 08:00:00")]
    [InlineData("not a time", "1970-01-01 08:00:00")]
    [InlineData("02/29/2023 10:00:00", "1970-01-01 08:00:00")]
    [InlineData("05/01/2024 23:59:59", "2024-05-01 23:59:59")]
    [InlineData("2024-05-01 23:59:59 999", "2024-05-01 23:59:59")]
    [InlineData("2024/5/1 7:08:09", "2024-05-01 07:08:09")]
    [InlineData("2024-05-01T07:08:09.5Z", "2024-05-01 07:08:09")]
    [InlineData("1969-12-31 23:00:00", "1969-12-31 23:00:00")]
    public void GetConvertIntDateTime_IsTolerant_AndGivesTheEpochForNoTime(string? text, string expected) =>
        Assert.Equal(DateTime.ParseExact(expected, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), GMTimeUtils.GetConvertIntDateTime(text));

    [Fact]
    public void NoStoredTime_IsNeverToday()
    {
        // Empty text reads as the epoch in 1970, far from the clock's day, so code that asks
        // whether something was done today needs no extra check for a missing time.
        Assert.False(GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(string.Empty)));
        Assert.True(GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(GMTimeUtils.CurrentNetTimeText)));
    }

    /// <summary>
    /// The last row has the same month and day in different years, which a comparison of those two
    /// alone would take for one day.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01 23:59:59", "2024-05-02 00:00:00", false)]
    [InlineData("2024-05-01 00:00:00", "2024-05-01 23:59:59", true)]
    [InlineData("2023-05-01 12:00:00", "2024-05-01 12:00:00", false)]
    public void IsSameDay_ComparesTheCalendarDay(string a, string b, bool same) =>
        Assert.Equal(same, GMTimeUtils.IsSameDay(Parse(a), Parse(b)));

    [Fact]
    public void DayTurns_AtMidnightUtcPlusEight()
    {
        // 2024-05-01 15:59:59 UTC is 23:59:59 in UTC+8; one second later is the next game day.
        GMTimeUtils.SetNetTime(new DateTimeOffset(2024, 5, 1, 15, 59, 59, TimeSpan.Zero).ToUnixTimeSeconds());
        var lastSecond = GMTimeUtils.CurrentNetTime;
        Assert.True(GMTimeUtils.IsToday(Parse("2024-05-01 00:00:00")));

        m_Net.RunFor(1.0);

        // Subtracting day numbers works only because both readings lie in May: 2 - 1 = 1.
        Assert.Equal(1, GMTimeUtils.CurrentNetTime.Day - lastSecond.Day);
        Assert.False(GMTimeUtils.IsToday(Parse("2024-05-01 23:59:59")));
    }

    [Fact]
    public void DateDiff_IsTheSamePositiveSpanInEitherOrder()
    {
        var a = Parse("2024-05-01 10:00:00");
        var b = Parse("2024-05-02 11:30:00");
        Assert.Equal(TimeSpan.FromHours(25.5), GMTimeUtils.DateDiff(a, b));
        Assert.Equal(TimeSpan.FromHours(25.5), GMTimeUtils.DateDiff(b, a));
    }

    [Fact]
    public void Conversions_CountFromTheUtcPlusEightEpoch()
    {
        Assert.Equal(Epoch.AddSeconds(86400), GMTimeUtils.GetDateTime(86400));
        Assert.Equal(Epoch.AddSeconds(86400), GMTimeUtils.GetDateTime("86400"));
        Assert.Equal(Epoch.AddMilliseconds(1500), GMTimeUtils.MillisToDateTime(1500));
        // 1577808000 is 16:00 UTC on 31 December 2019, so the date shown proves the eight-hour
        // shift. Format 1 gives year, month and day without leading zeros; format 2 gives an empty
        // string.
        Assert.Equal("2020.1.1", GMTimeUtils.GetShowTime(1577808000, 1));
        Assert.Equal(string.Empty, GMTimeUtils.GetShowTime("1577808000", 2));
    }

    private static DateTime Parse(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
