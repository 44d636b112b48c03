namespace Fendal.Bot.Tests;

/// <summary>A short bot run against the embedded server: the real game, played through its buttons and the board.</summary>
public sealed class BotRunTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public async Task AShortRun_ReachesLevelSixAndTheSecondMap_AndBuysAnUpgrade(float step)
    {
        var run = new BotRun(new BotOptions
        {
            Hours = 1,
            Seed = 3,
            Step = step,
            SessionMinutes = 0,
            StopAtLevel = 6,
            StopAtUpgrades = 1,
        });

        await run.PlayAsync();

        Assert.True(run.Levels.Count >= 6, $"only level {run.Levels.Count} in {run.PlaySeconds:0} s");
        Assert.True(run.SecondMapOpen);
        Assert.True(run.Upgrades >= 1);

        // Levels come one after another in time, and the pace is a player's, not a jump.
        Assert.Equal(Enumerable.Range(1, run.Levels.Count), run.Levels.Select(l => l.Level));
        Assert.True(run.Levels.Zip(run.Levels.Skip(1)).All(p => p.First.PlaySeconds <= p.Second.PlaySeconds));
        Assert.True(run.Levels[5].PlaySeconds > 60);
        Assert.NotEmpty(run.Samples);
        Assert.True(run.Samples[^1].Production > run.Samples[0].Production);

        // The server credits each level's reward (the bot spends no red envelopes): those of the levels reached well
        // before the last sample are in what it held then.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables", "EnemyInfo.txt"));
        Assert.True(Fendal.Data.DataTableParser.TryParseText<GMEnemyInfo>("EnemyInfo", text, null, out var animals, out var error), error);
        var last = run.Samples[^1];
        var earned = run.Levels.Where(l => l.Level > 1 && l.PlaySeconds < last.PlaySeconds - 10).Sum(l => animals.GetDataRow(l.Level)!.UnlockHB);
        Assert.True(earned > 0);
        Assert.True(last.RedEnvelopes >= earned, $"{last.RedEnvelopes} red envelopes held, {earned} earned by the levels reached");
    }

    // The shop's free video animal can be left alone while every other video is still watched. Half an hour of play:
    // with videos of 30 s filling the waits, the first quarter hour holds only a round or two of chores that could
    // take it, and whether one finds room on the map depends on when the server's answers come.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AVideoPlayer_TakesTheShopsVideoAnimal_OnlyWhenAskedTo(bool videoAnimal)
    {
        var run = new BotRun(new BotOptions { Hours = 0.5, Seed = 3, SessionMinutes = 0, VideoAnimal = videoAnimal });

        await run.PlayAsync();

        var counts = run.Player!.Counts;
        Assert.Equal(videoAnimal, counts.GetValueOrDefault("shop video animal") > 0);
        Assert.True(counts.GetValueOrDefault("video gold") + counts.GetValueOrDefault("video double") > 0);
    }

    // A video lasts its time on the game's clock, and the player does nothing else meanwhile.
    [Theory]
    [InlineData(30)]
    [InlineData(0)]
    public async Task AVideo_TakesItsTime_WhileThePlayerWatches(double videoSeconds)
    {
        var run = new BotRun(new BotOptions { Hours = 0.25, Seed = 3, SessionMinutes = 0, VideoAnimal = false, VideoSeconds = videoSeconds });

        await run.PlayAsync();

        Assert.True(run.Videos > 0);
        Assert.InRange(run.VideoSeconds, videoSeconds * (run.Videos - 1), (videoSeconds * run.Videos) + 1);
        Assert.True(run.PlaySeconds >= run.IdleSeconds + run.VideoSeconds);
        Assert.Equal(0, run.RequestsTimedOut);
    }

    [Fact]
    public async Task ACheckInPlayer_ComesBackAtTheSessionTimes_ToTheOfflineRewardWithItsVideo()
    {
        Assert.True(BotOptions.TryParseSessions("4x15m", out var perDay, out var minutes));
        var run = new BotRun(new BotOptions { Hours = 0.75, Seed = 3, SessionsPerDay = perDay, SessionMinutes = minutes });

        await run.PlayAsync();

        // Sessions at 08:00, 13:00 and 18:00: the third ends a quarter of an hour after its start.
        Assert.InRange(run.CalendarSeconds, (10 * 3600) + (14 * 60), (10 * 3600) + (16 * 60));
        Assert.Equal(2, run.Player!.Counts.GetValueOrDefault("offline ×3"));
        Assert.Equal(0, run.RequestsTimedOut);

        // Each return's login brings the balance already held; only what the server credits after it is earned, so
        // a player who spends none has earned what he holds.
        Assert.True(run.RedEnvelopesEarned > 0);
        Assert.Equal(run.Samples[^1].RedEnvelopes, run.Samples[^1].RedEnvelopesEarned);
    }

    [Fact]
    public async Task APlayerWhoNeverLeaves_SignsInAgainOnTheNewDay()
    {
        // 23:40 in the game's time zone: the day changes twenty minutes in.
        var run = new BotRun(new BotOptions { Hours = 0.5, Seed = 3, SessionMinutes = 0, StartAt = new DateTimeOffset(2026, 1, 5, 15, 40, 0, TimeSpan.Zero) });

        await run.PlayAsync();

        Assert.Equal(2, run.SignIns);
    }

    [Fact]
    public async Task AQuickBuyer_NeverShops_AndAPlayerWhoSpendsRedEnvelopes_BuysTheirAnimals()
    {
        var quick = new BotRun(new BotOptions { Hours = 0.5, Seed = 3, SessionMinutes = 0, Videos = false, QuickBuyOnly = true });
        var spender = new BotRun(new BotOptions { Hours = 0.5, Seed = 3, SessionMinutes = 0, Videos = false, SpendRedEnvelopes = true });

        await quick.PlayAsync();
        await spender.PlayAsync();

        Assert.True(quick.Player!.Counts.GetValueOrDefault("quick buy") > 20);
        Assert.Equal(0, quick.Player.Counts.GetValueOrDefault("shop gold animal"));
        Assert.True(spender.Player!.Counts.GetValueOrDefault("shop red-envelope animal") > 0);

        // What was spent is still counted as earned.
        Assert.True(spender.RedEnvelopesEarned > spender.Samples[^1].RedEnvelopes);
    }
}
