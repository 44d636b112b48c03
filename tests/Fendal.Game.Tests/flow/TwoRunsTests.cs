/*
 * Plays the tutorial in two games at the same time, each on its own thread with its own fake clock
 * and data folder, and checks that neither leaks into the other. Play runs one game to its end,
 * reads the saved record back from disk and returns an Outcome. The test thread compares the
 * outcomes only after both threads have been joined.
 */
using Fendal.Framework;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Game.Tests.Flow;

/// <summary>Runs are objects: two games in one process, on two threads, never see each other's state.</summary>
public sealed class TwoRunsTests
{
    [Fact]
    public void TwoGamesAtOnce_OnTwoThreads_EachKeepItsOwnRecordAndClock()
    {
        var starts = new[]
        {
            new DateTimeOffset(2026, 3, 1, 4, 0, 0, TimeSpan.Zero),
            new DateTimeOffset(2031, 9, 15, 4, 0, 0, TimeSpan.Zero),
        };
        // Each thread writes only to its own index, and Join comes before the reads, so the arrays
        // need no lock.
        var outcomes = new Outcome?[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                outcomes[i] = Play(starts[i], goldBonus: 1000 * (i + 1));
            }
            catch (Exception ex)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // stored here, failed asserts in Play included, and reported after the join.
                failures[i] = ex;
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        for (var i = 0; i < 2; i++)
        {
            var outcome = outcomes[i]!;
            // The game's day is expected eight hours ahead of UTC: 04:00 becomes noon of the same
            // day. The starts are years apart, so a shared clock would show.
            Assert.Equal(starts[i].AddHours(8).Date, outcome.ClockDay);
            Assert.Equal([2], outcome.SavedLevels);
            Assert.Equal(outcome.LiveGold, outcome.SavedGold);
        }

        // The bonuses are 1000 and 2000 and the rest of the play is the same, so the saved sums
        // must differ by exactly 1000.
        Assert.Equal(1000, outcomes[1]!.SavedGold - outcomes[0]!.SavedGold);
    }

    private static Outcome Play(DateTimeOffset start, double goldBonus)
    {
        GMUserData saved;
        double liveGold;
        DateTime clockDay;
        using var folder = new Fendal.TestUtils.TempFolder();
        using (var game = new GameHarness(o => o with { Time = new FakeTimeProvider(start) }, folder.Path))
        {
            var (_, record) = FirstRunTests.PlayTutorial(game);
            game.Step("add the bonus gold", () => PlayerService.Instance.AddGold(goldBonus));
            game.Frames(10);
            // Read after the last frames and while the game still runs, to be compared with what
            // closing it leaves on disk.
            liveGold = record.Gold;
            clockDay = GMTimeUtils.CurrentNetTime.Date;
        }

        // A separate store reads the file once the game is disposed, so the result is what was
        // saved and not what was in memory.
        var store = new SettingComponent(Path.Combine(folder.Path, "settings.json"));
        Assert.True(store.Load());
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var stored, out var error), error);
        saved = stored!;
        var levels = saved.MapDatas.SelectMany(m => m.MapAnimalInfos).Select(a => a.Id).ToList();
        return new Outcome(clockDay, levels, saved.Gold, liveGold);
    }

    private sealed record Outcome(DateTime ClockDay, List<int> SavedLevels, double SavedGold, double LiveGold);
}
