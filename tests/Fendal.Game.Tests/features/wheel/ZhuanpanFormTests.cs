/*
 * Drives the prize wheel screen through its whole cycle: which button and tip a spin count shows,
 * when the count starts again, how a spin is drawn, charged, saved and paid, and what a video spin
 * needs. A test fixes the server's time with GameAt, writes the count and last refresh with
 * OpenWheel, and then uses Press to invoke buttons. Tests that need a known prize call
 * SeedFirstDraw before the press, because the press makes the draw. SpinToTheEnd then runs frames
 * until the form stops playing, after which rewards or the steal screen can be checked.
 */
using Fendal.Engine;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Game.Tests.Features;

public sealed class ZhuanpanFormTests
{
    /// <summary>
    /// Two hours before noon, which is where the 02:00:00 countdown of a used-up wheel comes from.
    /// </summary>
    private static readonly DateTime s_Morning = new(2026, 12, 25, 10, 0, 0);

    /// <summary>Draws below 100 of each shipped sector: weights 30, 20, 20, 15, 10, 5.</summary>
    private static readonly Dictionary<int, (int From, int To)> s_SectorDraws = new()
    {
        [1] = (0, 30),
        [2] = (30, 50),
        [3] = (50, 70),
        [4] = (70, 85),
        [5] = (85, 95),
        [6] = (95, 100),
    };

    /// <summary>
    /// Without a zone the harness keeps its own clock; with one, the device clock is replaced. The
    /// server's time is set after the game exists, and the two are deliberately independent.
    /// </summary>
    private static FeatureGame GameAt(DateTime serverTime, string? deviceZone = null)
    {
        var game = deviceZone is null ? new FeatureGame() : new FeatureGame(o => o with { Time = DeviceClockIn(deviceZone) });
        game.SetServerTime(serverTime);
        return game;
    }

    private static FakeTimeProvider DeviceClockIn(string zone)
    {
        // This instant is 18:00 on the 24th in UTC, 02:00 on the 25th in Shanghai and 10:00 on the
        // 24th in Los Angeles. The tests put the server on the 25th at other hours, so code
        // reading the device's clock would give different results.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById(zone));
        return clock;
    }

    /// <summary>
    /// The record has to be filled in before the form opens, because opening compares the stored
    /// time with the server's and may reset the count. A null refresh time is stored as empty text,
    /// as for a new player.
    /// </summary>
    private static ZhuanpanForm OpenWheel(FeatureGame game, int count, DateTime? lastRefresh)
    {
        game.Record.ZhuanpanCout = count;
        game.Record.ZhuanpanTime = lastRefresh is { } last ? GMTimeUtils.ToTimeText(last) : string.Empty;
        return game.Open<ZhuanpanForm>(UIFormId.ZhuanpanForm);
    }

    /// <summary>
    /// Goes straight to the click binding without a pointer, so a button can be pressed even when
    /// it is hidden. Invoke has to return true even where the press is expected to change nothing.
    /// </summary>
    private static void Press(ZhuanpanForm form, string button) =>
        Assert.True(form.gameObjects[button].GetComponent<ClickBinding>()!.Invoke());

    /// <summary>The sounds playing now.</summary>
    private static IEnumerable<string> Voices(FeatureGame game) =>
        Assert.IsType<SilentAudioDevice>(game.Game.App.Services.Sound.AudioDevice).Voices.Select(v => v.Clip.Name);

    private static void SpinToTheEnd(FeatureGame game, ZhuanpanForm form) =>
        game.Game.Until("the wheel stops", () => !form.playing);

    [Theory]
    [InlineData(0, true, false, "免费次数：10次")]
    [InlineData(2, false, true, "免费次数：8次")]
    [InlineData(3, true, false, "免费次数：7次")]
    [InlineData(6, false, true, "免费次数：4次")]
    [InlineData(10, false, true, null)]
    public void Opening_ShowsTheButtonAndTipOfTheCount(int count, bool free, bool video, string? freeText)
    {
        // The last refresh, 09:30, lies in the same half day as 10:00, so the count survives
        // opening. The tip shows 10 minus the count: 6 used leaves 4. At 10 nothing is left, and
        // the countdown to noon takes the tip's place.
        using var game = GameAt(s_Morning);
        var form = OpenWheel(game, count, s_Morning.AddMinutes(-30));

        Assert.Equal(free, form.mButton1!.ActiveSelf);
        Assert.Equal(video, form.mButton2!.ActiveSelf);
        Assert.Equal(freeText is not null, form.mTip1!.ActiveSelf);
        Assert.Equal(freeText is null, form.mTip2!.ActiveSelf);
        if (freeText is not null)
        {
            Assert.Equal(freeText, form.mDescNum!.Value);
        }
        else
        {
            Assert.Equal("02:00:00", form.mDescTime!.Value);
        }

        Assert.Equal(count, game.Record.ZhuanpanCout);
        Assert.Equal(6, Enumerable.Range(1, 6).Count(k => form.gameObjects["Sector" + k].ActiveSelf));
        Assert.Equal("偷金币", form.gameObjects["SectorText4"].GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("not a time", true)]
    public void ANewPlayerOrAnUnreadableTime_StartsTheCountAgain(string stored, bool warns)
    {
        using var game = GameAt(s_Morning);
        // A count of 7 makes the reset visible, since the record would otherwise already hold the
        // expected 0.
        game.Record.ZhuanpanCout = 7;
        game.Record.ZhuanpanTime = stored;
        var form = game.Open<ZhuanpanForm>(UIFormId.ZhuanpanForm);

        Assert.Equal(0, game.Record.ZhuanpanCout);
        Assert.Equal("免费次数：10次", form.mDescNum!.Value);
        Assert.True(form.mButton1!.ActiveSelf);
        // The reset also writes a readable time of today, so the next opening has a valid time to
        // compare with.
        Assert.True(GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(game.Record.ZhuanpanTime)));
        // Empty text is the normal state of a new player and passes silently; only text that
        // cannot be read is logged.
        Assert.Equal(warns, game.Game.Log.Messages(LogLevel.Warning).Any(m => m.Contains("not a time", StringComparison.Ordinal)));
    }

    // The hours are the server's wall time whatever zone the device is in.
    [Theory]
    [InlineData("UTC", 9, 5, 13, 20, 0)]
    [InlineData("Asia/Shanghai", 9, 5, 13, 20, 0)]
    [InlineData("America/Los_Angeles", 9, 5, 13, 20, 0)]
    [InlineData("Asia/Shanghai", 9, 5, 11, 55, 5)]
    [InlineData("America/Los_Angeles", 9, 5, 11, 55, 5)]
    [InlineData("Asia/Shanghai", 13, 20, 23, 50, 5)]
    [InlineData("Pacific/Kiritimati", 13, 20, 23, 50, 5)]
    [InlineData("Asia/Shanghai", 12, 5, 12, 50, 5)]
    public void HalfDayRefresh_FollowsTheServersHours(string zone, int lastHour, int lastMinute, int nowHour, int nowMinute, int countAfter)
    {
        // The count goes back to 0 only when noon or midnight lies between the two times. From
        // 09:05 to 13:20 noon is crossed, so 5 becomes 0. From 09:05 to 11:55, 13:20 to 23:50 and
        // 12:05 to 12:50 it stays 5, the last pair showing that the hour after noon belongs to the
        // afternoon.
        var day = new DateTime(2026, 12, 25);
        using var game = GameAt(day.AddHours(nowHour).AddMinutes(nowMinute), zone);
        OpenWheel(game, 5, day.AddHours(lastHour).AddMinutes(lastMinute));

        Assert.Equal(countAfter, game.Record.ZhuanpanCout);
    }

    /// <summary>
    /// The countdown runs to the next noon or midnight of the server: 09:05 to 12:00 is 02:55:00,
    /// 13:20 to 24:00 is 10:40:00, and 12:20 to 24:00 is 11:40:00.
    /// </summary>
    [Theory]
    [InlineData("UTC", 9, 5, "02:55:00")]
    [InlineData("Asia/Shanghai", 9, 5, "02:55:00")]
    [InlineData("America/Los_Angeles", 9, 5, "02:55:00")]
    [InlineData("UTC", 13, 20, "10:40:00")]
    [InlineData("Asia/Shanghai", 13, 20, "10:40:00")]
    [InlineData("America/Los_Angeles", 13, 20, "10:40:00")]
    [InlineData("Asia/Shanghai", 12, 20, "11:40:00")]
    public void TheTenthSpin_StartsTheCountdownToTheNextHalfDay(string zone, int hour, int minute, string countdown)
    {
        var now = new DateTime(2026, 12, 25, hour, minute, 0);
        using var game = GameAt(now, zone);
        // Nine spins are used and the refresh is a minute old, in the same half day, so one free
        // spin remains and the press makes it the tenth.
        var form = OpenWheel(game, 9, now.AddMinutes(-1));

        Press(form, "mButton1");

        Assert.Equal(10, game.Record.ZhuanpanCout);
        Assert.Equal(countdown, form.mDescTime!.Value);
        Assert.True(form.mTip2!.ActiveSelf);
        Assert.False(form.mTip1!.ActiveSelf);
        Assert.True(form.mButton2!.ActiveSelf);
        Assert.False(form.mButton1!.ActiveSelf);
        // The spin moves the stored time from a minute ago to now; the next half-day comparison
        // starts from the spin.
        Assert.Equal(now, GMTimeUtils.GetConvertIntDateTime(game.Record.ZhuanpanTime));
    }

    /// <summary>
    /// Columns are the sector, then the type and level of its reward. Sector 4 is absent because it
    /// opens the steal instead of paying a reward.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 20)]
    [InlineData(2, 6, 211)]
    [InlineData(3, 5, 60)]
    [InlineData(6, 6, 212)]
    public void ASpin_StopsInThePickedSector_AndPaysItThroughTheRewardScreen(int sector, int kind, int level)
    {
        using var game = GameAt(s_Morning);
        var form = OpenWheel(game, 0, s_Morning);
        var tasks = new List<int>();
        game.Game.App.Services.Event.Subscribe(TaskEventArgs.EventId, (_, e) => tasks.Add(((TaskEventArgs)e).EventType));
        var (from, to) = s_SectorDraws[sector];
        // Seeded before the press, so the first draw below 100 lands in the sector's range: for
        // sector 3 that is 50 to 69, after the 30 and 20 taken by the first two.
        game.SeedFirstDraw(100, from, to);

        Press(form, "mButton1");
        Assert.True(form.playing);
        // The spin is charged at the press, not when the wheel stops, so the tip already counts 9
        // while it turns.
        Assert.Equal(1, game.Record.ZhuanpanCout);
        game.Game.Until("the wheel sounds", () => Voices(game).Any(n => n.EndsWith("ui_wheel.mp3", StringComparison.Ordinal)));
        Assert.Equal("免费次数：9次", form.mDescNum!.Value);
        SpinToTheEnd(game, form);
        game.Game.Frames(1);

        Assert.Equal(sector, form.zhuanpanInfo!.Id);
        // The picked entry, the sector under the final angle and the drawn image have to agree, or
        // the player would be paid for another sector than the one shown.
        Assert.Equal(sector, WheelSpin.SectorAt(form.Spin.Angle));
        Assert.Equal(form.Spin.StartZ, form.mZhuanImg!.Transform.LocalRotation);
        // The wheel may come to rest up to 0.31 short of its target angle but not beyond it.
        Assert.InRange(form.Spin.StartZ, form.Spin.Angle - 0.31f, form.Spin.Angle);
        var reward = Assert.Single(game.Rewards);
        Assert.Equal((kind, level, 4, "1"), (reward.type, reward.level, reward.place, reward.userData));
        Assert.Contains(4, tasks);
        Assert.Contains(game.Game.Bridge.Calls, c => c.Method == "onEvent" && c.Args is [110001, "1"]);

        game.Game.Until("the reward sounds", () => Voices(game).Any(n => n.EndsWith("ui_reward.mp3", StringComparison.Ordinal)));
    }

    // A spin is on the disk and on its way to the server before any frame passes: a spin only counted in memory would be
    // free again after the game is killed, and one only on the device free again on another.
    [Theory]
    [InlineData(0, "mButton1")]
    [InlineData(2, "mButton2")]
    [InlineData(9, "mButton1")]
    public void ASpin_SavesAndUploadsTheRecordAtOnce(int count, string button)
    {
        var server = new FakeGameServer();
        using var game = new FeatureGame(o => o with { HttpHandler = server.Http });
        // The server's real answer about the time must come first; arriving later, it could
        // replace the morning set on the next line.
        game.Game.Until("the server's own time is in", () => GMTimeUtils.IsNetTime && CommandService.Instance.PendingCount == 0);
        game.SetServerTime(s_Morning);
        var form = OpenWheel(game, count, s_Morning);
        // With nothing pending, each request after the recorded count follows from the press and
        // not from opening the wheel.
        game.Game.Until("no upload is on its way", () => CommandService.Instance.PendingCount == 0);
        var sent = server.Http.Requests.Count;

        Press(form, button);
        // The video button only asks for the advertisement; the spin starts, and is charged, when
        // the reward callback reports it as watched.
        if (button == "mButton2")
        {
            GameEntry.SDK.onVideoAdReward("1#1#Zhuanpan");
        }

        Assert.True(form.playing);
        // A second setting store reads the file afresh, so the comparison sees what is on the disk
        // and not what the running game has in memory.
        var store = new Fendal.Framework.SettingComponent(Path.Combine(game.Game.DataFolder, "settings.json"));
        Assert.True(store.Load());
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var onDisk, out _));
        Assert.Equal((count + 1, game.Record.ZhuanpanTime), (onDisk.ZhuanpanCout, onDisk.ZhuanpanTime));

        // The transport sees the request on its own thread; no frame runs meanwhile, so no later save can stand in.
        Assert.True(Fendal.TestUtils.OutsideWork.Until(() => server.Http.Requests.Skip(sent).Any(r => r.Command == "uploadData")));
        var upload = server.Http.Requests.Skip(sent).Last(r => r.Command == "uploadData");
        using var envelope = System.Text.Json.JsonDocument.Parse(upload.Envelope);
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(envelope.RootElement.GetProperty("data").GetRawText(), out var uploaded, out _));
        // Count and time are compared together, because a count saved with an old time could be
        // reset as belonging to an earlier half day.
        Assert.Equal((count + 1, game.Record.ZhuanpanTime), (uploaded.ZhuanpanCout, uploaded.ZhuanpanTime));
    }

    [Fact]
    public void TheStealSector_OpensTheSteal()
    {
        using var game = GameAt(s_Morning);
        var form = OpenWheel(game, 0, s_Morning);
        // 70 to 85 is the range of sector 4.
        game.SeedFirstDraw(100, 70, 85);

        Press(form, "mButton1");
        SpinToTheEnd(game, form);
        game.Game.Until("the steal opens", () => game.IsOpen(UIFormId.StealForm));

        Assert.Empty(game.Rewards);
        Assert.Contains(game.Requests, r => r.Id == UIFormId.StealForm && r.UserData is null);
    }

    [Fact]
    public void WhileTheWheelTurns_SpinAndCloseButtonsDoNothing()
    {
        using var game = GameAt(s_Morning);
        var form = OpenWheel(game, 0, s_Morning);

        Press(form, "mButton1");
        game.Game.Frames(3);
        // No frame runs between this reading and the comparison, so a changed angle could only
        // come from one of the presses starting another spin.
        var angle = form.Spin.Angle;
        Press(form, "mButton1");
        Press(form, "mButton2");
        Press(form, "CloseButton");

        Assert.Equal(1, game.Record.ZhuanpanCout);
        Assert.Equal(angle, form.Spin.Angle);
        Assert.True(game.IsOpen(UIFormId.ZhuanpanForm));
        Assert.DoesNotContain(game.Game.Bridge.Calls, c => c.Method == "showAD" && c.Args.Contains("Zhuanpan"));
        SpinToTheEnd(game, form);
        // The same button closes the form once the wheel rests, which shows that the turning wheel
        // was what held it back.
        Press(form, "CloseButton");
        Assert.False(game.IsOpen(UIFormId.ZhuanpanForm));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheVideoButton_SpinsOnlyWhenTheVideoWasWatched(bool watched)
    {
        using var game = GameAt(s_Morning);
        // After two spins the wheel offers the video button, so a watched video takes the count to
        // 3.
        var form = OpenWheel(game, 2, s_Morning);

        Press(form, "mButton2");
        Assert.Contains(game.Game.Bridge.Calls, c => c.Method == "showAD" && c.Args is [1, "Zhuanpan"]);
        // The leading 1 or 0 says whether the video was watched. With 0 the count stays at 2, the
        // wheel stands still and a tip is requested.
        GameEntry.SDK.onVideoAdReward((watched ? "1" : "0") + "#1#Zhuanpan");

        Assert.Equal(watched ? 3 : 2, game.Record.ZhuanpanCout);
        Assert.Equal(watched, form.playing);
        Assert.Equal(!watched, game.Requests.Contains((UIFormId.TipForm, "视频播放失败")));
    }

    [Fact]
    public void AWheelWhoseWeightsAddUpToNothing_SpendsNoSpinAndOffersNoVideo()
    {
        using var game = GameAt(s_Morning);
        // Both rows have weight 0, which leaves no range to draw from. The table is replaced
        // before the form opens so that its sectors are built from these two rows.
        game.SetTable<GMZhuanpanInfo>("ZhuanpanInfo", "1\t1\t0\t60\t金币", "2\t2\t0\t211\t红包");
        var form = OpenWheel(game, 2, s_Morning);

        // Both buttons are tried, since either path could charge a spin or show an advertisement
        // before finding out that nothing can be drawn.
        Press(form, "mButton1");
        Press(form, "mButton2");
        game.Game.Frames(2);

        Assert.Equal(2, game.Record.ZhuanpanCout);
        Assert.False(form.playing);
        Assert.DoesNotContain(game.Game.Bridge.Calls, c => c.Method == "showAD" && c.Args.Contains("Zhuanpan"));
        Assert.Empty(game.Rewards);
        Assert.Contains(game.Game.Log.Messages(LogLevel.Warning), m => m.Contains("ZhuanpanInfo", StringComparison.Ordinal));
        // With only two rows in the table the third sector has no entry and is hidden.
        Assert.False(form.gameObjects["Sector3"].ActiveSelf);
    }
}
