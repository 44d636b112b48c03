using System.Diagnostics;
using Fendal.Server;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests;

/// <summary>The game's command protocol against the real embedded server, over HTTP on the loopback.</summary>
public sealed class EmbeddedServerProtocolTests
{
    [Fact]
    public async Task NewInstallation_LogsInAsANewPlayer_UploadsItsRecord_AndTheNextLoginIsTheSamePlayer()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        using var log = new LogRecorder();
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0 });
        using var game = GameRun.Create(new GameRunOptions
        {
            DataFolder = gameData.Path,
            RandomSeed = 1,
            ServerUrl = server.BaseUrl.ToString(),
        });

        // The start-up chain asks for the server's time.
        Assert.True(Pump(game, () => GMTimeUtils.IsNetTime), "the server's time did not arrive");
        var beijing = DateTime.SpecifyKind(DateTime.UtcNow.AddHours(8), DateTimeKind.Unspecified);
        Assert.InRange(GMTimeUtils.CurrentNetTime, beijing.AddMinutes(-1), beijing.AddMinutes(1));

        var first = Send(game, "playerLogin", new LoginInfo());
        var login = Assert.IsType<GMLoginData>(first.Data);
        Assert.Equal(CallBackStatus.CALL_SUCCESS, first.Status);
        Assert.Equal(1, login.mNewUser);
        Assert.NotEmpty(login.mPlayerId);

        var record = new GMUserData { Gold = 1234.5, PlayerLevel = 7, PlayerName = "小#[猪]" };
        record.MapDatas.Add(new GMMapData { Id = 1001, Unlock = true });
        record.AnimalBuyInfos.Add(new AnimalBuyInfo { id = 1, count = 2 });
        var uploaded = Send(game, "uploadData", record, login.mPlayerId);
        Assert.Equal(1, Assert.IsType<NetIntValue>(uploaded.Data).value);

        var found = Assert.IsType<GMUserData>(Send(game, "findData", null, login.mPlayerId).Data);
        Assert.Equal(PlayerJson.Serialize(record), PlayerJson.Serialize(found));

        var second = Assert.IsType<GMLoginData>(Send(game, "playerLogin", new LoginInfo { playerId = login.mPlayerId }).Data);
        Assert.Equal(login.mPlayerId, second.mPlayerId);
        Assert.Equal(0, second.mNewUser);
    }

    [Fact]
    public async Task RefusedRequest_FailsAtOnce_NotByItsTimeOut()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        using var log = new LogRecorder();
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0 });
        using var game = GameRun.Create(new GameRunOptions { DataFolder = gameData.Path, RandomSeed = 1, ServerUrl = server.BaseUrl.ToString() });

        var started = game.Services.Time.RealTime;
        var answer = Send(game, "findData", null, "no-such-player");

        // The callback hears the server's number for an unknown player.
        Assert.Equal(CallBackStatus.CALL_FALIED, answer.Status);
        Assert.Equal(3, Assert.IsType<NetValue>(answer.Data).error);
        Assert.True(game.Services.Time.RealTime - started < CommandService.TIMEOUT / 1000.0);
    }

    /// <summary>Sends one command as the given player and steps the game until its callback has run.</summary>
    internal static (CallBackStatus Status, object? Data) Send(GameRun game, string command, object? data, string playerId = "")
    {
        // An async test may come back on another thread: the run is made current where the request starts.
        game.MakeCurrent();
        (CallBackStatus, object?)? outcome = null;
        var calls = 0;
        // The request is serialised while it is added; the game's own requests keep their player id.
        var gamesPlayer = NetData.PlayerId;
        NetData.PlayerId = playerId;
        CommandHandler.Instance.AddCommand(new NetData(command, data, (status, answer) =>
        {
            calls++;
            outcome = (status, answer);
        }));
        NetData.PlayerId = gamesPlayer;
        Assert.True(Pump(game, () => outcome is not null), $"'{command}' got no answer");
        Assert.Equal(1, calls);
        return outcome!.Value;
    }

    /// <summary>Frames of 1/60 s, paced loosely to the wall clock so the server's answers arrive as in a real run.</summary>
    private static bool Pump(GameRun game, Func<bool> condition)
    {
        game.MakeCurrent();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20)
            {
                return false;
            }

            game.Frame(1f / 60f);
            Thread.Sleep(4);
        }

        return true;
    }
}
