/*
 * Exercises SqliteGameStore's record saving against a real file: shutdown with saves pending,
 * saves whose token is already cancelled, a write that SQLite refuses, and a file locked by
 * another connection. Records are tiny JSON objects holding a number n, which tells which save a
 * stored record came from. Where durability matters, the store is disposed and the file opened by
 * a second one, so the result comes from disk. Buffers are overwritten with '#' after a save ends,
 * so bytes read too late would show up as broken JSON or a wrong number.
 */
using System.Text;
using System.Text.Json;
using Fendal.Server.Storage;
using Fendal.TestUtils;

namespace Fendal.Server.Tests;

/// <summary>SQLite's record writer, a thread of its own: queued records end, in order, when the store stops; a failed batch ends its transaction.</summary>
public sealed class SqliteRecordWriterTests
{
    [Fact]
    public async Task Dispose_WithRecordsQueued_EndsEveryUpload_AndKeepsEachPlayersLastAcknowledged()
    {
        using var folder = new TempFolder();
        var path = folder.File("fendal.db");
        var players = Enumerable.Range(0, 8).Select(PlayerId).ToArray();
        var store = await OpenWithPlayersAsync(path, players);

        // Each record is its own slice of one buffer, overwritten once its save has ended.
        var saves = Enumerable.Range(0, 400).Select(n => SaveAsync(store, players[n % players.Length], n)).ToArray();
        var disposing = store.DisposeAsync().AsTask();
        // The time limits turn an upload that is never answered into a failed test instead of a
        // hung run.
        var outcomes = await Task.WhenAll(saves).WaitAsync(TimeSpan.FromSeconds(60));
        await disposing.WaitAsync(TimeSpan.FromSeconds(60));
        // A save that arrives after the disposal must be refused, not left waiting for a writer
        // that has stopped.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.SaveRecordAsync(players[0], "{}"u8.ToArray(), 0, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60)));

        await using var reopened = new SqliteGameStore(path, "Normal");
        await reopened.InitializeAsync(CancellationToken.None);
        for (var p = 0; p < players.Length; p++)
        {
            // The highest n reported as stored must be the one on disk. For p = 3 the saves are 3,
            // 11, 19 and so on up to 395; if the last acknowledged is 203, the file must hold 203.
            // With none acknowledged both sides are -1, as no record was ever written.
            var acknowledged = outcomes.Where(o => o.Stored && o.N % players.Length == p).Select(o => o.N).DefaultIfEmpty(-1).Max();
            var stored = await reopened.LoadRecordAsync(players[p], CancellationToken.None);
            Assert.Equal(acknowledged, stored is null ? -1 : JsonDocument.Parse(stored).RootElement.GetProperty("n").GetInt32());
        }
    }

    [Fact]
    public async Task RequestOutOfTime_WithdrawsItsRecord_SoTheBufferItReusesIsNeverStored()
    {
        using var folder = new TempFolder();
        var path = folder.File("fendal.db");
        var players = Enumerable.Range(0, 8).Select(PlayerId).ToArray();
        // The block disposes the store before the file is opened again, so pending work has ended
        // by then.
        await using (var store = await OpenWithPlayersAsync(path, players))
        {
            // Each save has run out of time already: whichever way it ends, its buffer is overwritten at once.
            using var expired = new CancellationTokenSource();
            await expired.CancelAsync();
            // One buffer serves all the saves, so a record still being read after its call has
            // returned would change under the writer.
            var buffer = new byte[64];
            for (var n = 0; n < 400; n++)
            {
                var length = Encoding.UTF8.GetBytes("{\"n\":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", buffer);
                // Both endings are allowed, stored or cancelled; the test rests on what the file
                // holds afterwards.
                try
                {
                    await store.SaveRecordAsync(players[n % players.Length], buffer.AsMemory(0, length), n, expired.Token);
                }
                catch (OperationCanceledException)
                {
                }

                buffer.AsSpan().Fill((byte)'#');
            }
        }

        await using var reopened = new SqliteGameStore(path, "Normal");
        await reopened.InitializeAsync(CancellationToken.None);
        for (var p = 0; p < players.Length; p++)
        {
            // A player whose saves were all withdrawn has no record, which is a valid outcome.
            if (await reopened.LoadRecordAsync(players[p], CancellationToken.None) is { } stored)
            {
                // Text of '#' would fail to parse, and a number written for the next save would
                // belong to another player: n = 9 found under player 0 gives 9 % 8 = 1.
                Assert.Equal(p, JsonDocument.Parse(stored).RootElement.GetProperty("n").GetInt32() % players.Length);
            }
        }
    }

    [Fact]
    public async Task FailedWrite_FailsItsUpload_AndTheNextUploadsAreStored()
    {
        using var folder = new TempFolder();
        var path = folder.File("fendal.db");
        var player = PlayerId(1);
        await using var store = await OpenWithPlayersAsync(path, player);

        // A record written at time 13 is refused inside the writer's transaction, which must end so the next can begin.
        await using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            await other.OpenAsync();
            await using var trigger = other.CreateCommand();
            // The trigger is kept in the database file, so it also acts on the store's own
            // connection. ABORT undoes the failing statement but leaves the transaction open,
            // which is why the writer has to end it itself.
            trigger.CommandText = "CREATE TRIGGER refuse_13 BEFORE UPDATE OF record ON players WHEN NEW.record_ms = 13 BEGIN SELECT RAISE(ABORT, 'refused'); END";
            await trigger.ExecuteNonQueryAsync();
        }

        Assert.True(await store.SaveRecordAsync(player, "{\"n\":12}"u8.ToArray(), 12, CancellationToken.None));
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => store.SaveRecordAsync(player, "{\"n\":13}"u8.ToArray(), 13, CancellationToken.None));
        // The refused save must leave the earlier record as it was.
        Assert.Equal("{\"n\":12}", await store.LoadRecordAsync(player, CancellationToken.None));

        // Twenty saves, n from 14 to 33, start together for one player; order is kept if the last
        // of them, 33, is what remains.
        var outcomes = await Task.WhenAll(Enumerable.Range(14, 20).Select(n => store.SaveRecordAsync(player, Encoding.UTF8.GetBytes("{\"n\":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}"), n, CancellationToken.None)));
        Assert.All(outcomes, Assert.True);
        Assert.Equal("{\"n\":33}", await store.LoadRecordAsync(player, CancellationToken.None));

        // The connection is free for the wallet's own transactions as well.
        Assert.True(await store.CreatePlayerAsync(PlayerId(2), string.Empty, "m", string.Empty, "e", 0, CancellationToken.None));
    }

    [Fact]
    public async Task FileHeldByAnotherWriter_UploadWaitsForIt_InsteadOfFailing()
    {
        using var folder = new TempFolder();
        var path = folder.File("fendal.db");
        var player = PlayerId(1);
        await using var store = await OpenWithPlayersAsync(path, player);

        // Another process's write transaction, as a second server on the same folder would hold.
        await using var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        await other.OpenAsync();
        // A transaction that is not deferred takes the write lock at once; a deferred one would
        // hold nothing until its first write, and the save would meet no obstacle.
        using var held = other.BeginTransaction(deferred: false);
        var save = store.SaveRecordAsync(player, "{\"n\":1}"u8.ToArray(), 1, CancellationToken.None);

        // The upload's outcome is the same however soon the writer tries; the wait only gives it time to find the file held.
        await Task.WhenAny(save, Task.Delay(500));
        held.Commit();
        Assert.True(await save.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("{\"n\":1}", await store.LoadRecordAsync(player, CancellationToken.None));
    }

    private static async Task<(int N, bool Stored)> SaveAsync(SqliteGameStore store, string player, int n)
    {
        var buffer = new byte[64];
        // The record starts at offset 8, so a store that ignored where the slice begins would save
        // the wrong bytes.
        var length = Encoding.UTF8.GetBytes("{\"n\":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", buffer.AsSpan(8));
        try
        {
            var stored = await store.SaveRecordAsync(player, buffer.AsMemory(8, length), n, CancellationToken.None);
            buffer.AsSpan().Fill((byte)'#');
            return (n, stored);
        }
        catch (ObjectDisposedException)
        {
            // Disposal is the one failure counted as not stored; any other exception reaches the
            // test through WhenAll.
            return (n, false);
        }
    }

    /// <summary>
    /// Pads to 32 lowercase hex digits, so 10 becomes 31 zeros followed by an a.
    /// </summary>
    private static string PlayerId(int n) => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    // A store on the file with these players in it.
    private static async Task<SqliteGameStore> OpenWithPlayersAsync(string path, params string[] players)
    {
        var store = new SqliteGameStore(path, "Normal");
        await store.InitializeAsync(CancellationToken.None);
        foreach (var player in players)
        {
            Assert.True(await store.CreatePlayerAsync(player, string.Empty, "n", string.Empty, "d", 0, CancellationToken.None));
        }

        return store;
    }
}
