/*
 * Plays a first session, overwrites the server's database with random bytes, then starts server
 * and game again on the same folder. PlayAndUpload leaves progress both on the device and on the
 * server and returns a copy to compare with. After the damage only the device's record is left, so
 * the second login has to upload it to the fresh database. The test then checks the game in memory
 * and, with a separate request, what the server stores.
 */
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop.Tests;

/// <summary>
/// The embedded server's database damaged between two starts, as a player meets it: the program starts its server
/// and the game as it always does, and the player finds the game as they left it.
/// </summary>
public sealed class DamagedDatabaseTests
{
    private const string UploadedWarning = "The server holds no record of this player; the local record is uploaded.";

    [Fact]
    public async Task DamagedDatabase_TheNextStartKeepsTheProgress_AndTheFreshServerGetsTheDevicesRecord()
    {
        using var data = new TempFolder();
        using var loggers = LoggerFactory.Create(_ => { });

        GMUserData played;
        // The first server is disposed at the end of this block, before its database file is
        // overwritten.
        await using (var first = await EmbeddedServer.TryStartAsync(data.Path, loggers, port: 0))
        {
            Assert.NotNull(first);
            Assert.Null(first.DatabaseSetAside);
            played = PlayAndUpload(data.Path, first);
        }

        var database = Path.Combine(data.Path, "server", "fendal.db");
        Assert.True(File.Exists(database));
        var garbage = new byte[8192];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(14).NextBytes(garbage);
        await File.WriteAllBytesAsync(database, garbage);

        await using var server = await EmbeddedServer.TryStartAsync(data.Path, loggers, port: 0);
        Assert.NotNull(server);
        Assert.NotNull(server.DatabaseSetAside);
        // The damaged file must be kept byte for byte, not deleted or repaired in place.
        Assert.Equal(garbage, await File.ReadAllBytesAsync(server.DatabaseSetAside));

        // The recorder has to exist before the login, since the upload warning is written while
        // the game loads.
        using var log = new LogRecorder();
        using var host = StartAndLogIn(data.Path, server);
        host.Step("the game kept its progress, not a new game", () =>
        {
            var record = PlayerService.Instance.UserData;
            Assert.Equal(4, record.GuideIndex);
            Assert.Equal(Animals(played), Animals(record));
            // Gold is compared with "at least" because it may grow while the game steps; the guide
            // index and the animals must match exactly.
            Assert.True(record.Gold >= played.Gold, $"{record.Gold} gold after the start, {played.Gold} played");
        });
        Assert.Contains(UploadedWarning, log.Messages(LogLevel.Warning));

        var playerId = PlayerService.Instance.LoginData.mPlayerId;
        Assert.NotEmpty(playerId);
        // Asking the server directly shows that the record was really uploaded and is not just
        // present in the game's memory.
        var (status, answer) = EmbeddedServerProtocolTests.Send(host.Run, "findData", null, playerId);
        Assert.Equal(CallBackStatus.CALL_SUCCESS, status);
        var stored = Assert.IsType<GMUserData>(answer);
        Assert.Equal(4, stored.GuideIndex);
        Assert.Equal(Animals(played), Animals(stored));
        Assert.True(stored.Gold >= played.Gold, $"the fresh server holds {stored.Gold} gold, {played.Gold} played");
    }

    /// <summary>A first start: log in as a new player, play (tutorial done, animals bought, gold earned), save and upload.</summary>
    private static GMUserData PlayAndUpload(string dataFolder, EmbeddedServer server)
    {
        using var log = new LogRecorder();
        using var host = StartAndLogIn(dataFolder, server);
        // A normal first login must not give this warning; otherwise finding it after the damage
        // would prove nothing.
        Assert.DoesNotContain(UploadedWarning, log.Messages(LogLevel.Warning));
        host.Step("play: the tutorial done, three animals on the board, gold earned", () =>
        {
            var player = PlayerService.Instance;
            player.UserData.GuideIndex = 4;
            foreach (var level in (int[])[1, 2, 3])
            {
                player.AddEnemy(new MapEnemyInfo { Id = level, MapId = 1001, Product = level });
            }

            player.AddGold(12345);
        });
        // The upload has to be confirmed within ten seconds, or the later comparison would start
        // from a server that never held the progress.
        Assert.True(host.Run.SaveProgress(TimeSpan.FromSeconds(10)), "the first server did not take the upload");

        var found = EmbeddedServerProtocolTests.Send(host.Run, "findData", null, PlayerService.Instance.LoginData.mPlayerId);
        Assert.Equal(4, Assert.IsType<GMUserData>(found.Data).GuideIndex);
        // The trip through JSON makes a separate copy, so later changes to the live record cannot
        // alter the expected values.
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(PlayerJson.Serialize(PlayerService.Instance.UserData), out var played, out var error), error);
        // At least 15345 is needed, so 3000 or more must come from elsewhere than the 12345 added
        // above.
        Assert.True(played.Gold >= 3000 + 12345, $"{played.Gold} gold after play");
        return played;
    }

    /// <summary>The game as the program starts it on this data folder and server, stepped until the loading screen has ended.</summary>
    private static HeadlessHost StartAndLogIn(string dataFolder, EmbeddedServer server)
    {
        var host = HeadlessHost.Start(new GameRunOptions
        {
            DataFolder = dataFolder,
            RandomSeed = 1,
            Device = DeviceIdentity.Load(dataFolder),
            ServerUrl = server.BaseUrl,
        });
        // The caller gets the host only on success, so a failed or timed-out login has to dispose
        // it here.
        try
        {
            var loaded = false;
            // The flag stays set once the event is seen. Subscribing before the frames are stepped
            // keeps the event from being missed.
            host.Run.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => loaded |= e is UIEventArgs { EventType: UIEventType.LoadingEnd });
            host.Until("logged in and loaded", () => loaded && PlayerService.Instance.IsLoaded);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Ids from all maps are put in one sorted list, so the order of maps or animals does not
    /// matter, but a lost or doubled animal does.
    /// </summary>
    private static List<int> Animals(GMUserData record) =>
        [.. record.MapDatas.SelectMany(m => m.MapAnimalInfos).Select(a => a.Id).Order()];
}
