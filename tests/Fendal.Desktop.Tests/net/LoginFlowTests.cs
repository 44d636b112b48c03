/*
 * Runs two starts of the game in turn on one data folder, against one embedded server that stays
 * up for both, and compares what each login left in PlayerService.Instance. The first start must
 * come back as a new user, and its player id is the one the second start must get again.
 * UntilLoadingEnds drives each start to the end of loading, and only then are the login data and
 * the recorded log read.
 */
using Fendal.Server;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop.Tests;

/// <summary>The whole login of the loading screen against the real embedded server.</summary>
public sealed class LoginFlowTests
{
    [Fact]
    public async Task NewInstallation_LogsInAndUploads_ThenTheNextStartIsTheSamePlayerAndDownloads()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0 });

        string playerId;
        // The recorder comes before the run so that it is listening when the login starts, and it
        // is disposed after the run.
        using (var log = new LogRecorder())
        using (var first = GameRun.Create(Options(gameData.Path, server)))
        {
            UntilLoadingEnds(first, "the first start finishes loading");
            var login = PlayerService.Instance.LoginData;
            Assert.Equal(1, login.mNewUser);
            playerId = login.mPlayerId;
            Assert.NotEmpty(playerId);
            Assert.Contains("登录成功", log.Messages(LogLevel.Information));
            Assert.DoesNotContain("登录失败", log.Messages(LogLevel.Information));
        }

        using (var log = new LogRecorder())
        using (var second = GameRun.Create(Options(gameData.Path, server)))
        {
            UntilLoadingEnds(second, "the second start finishes loading");
            var login = PlayerService.Instance.LoginData;
            Assert.Equal(playerId, login.mPlayerId);
            Assert.Equal(0, login.mNewUser);
            Assert.Contains("登录成功", log.Messages(LogLevel.Information));
            Assert.DoesNotContain("登录失败", log.Messages(LogLevel.Information));
            Assert.True(PlayerService.Instance.IsLoaded);
        }
    }

    private static GameRunOptions Options(string dataFolder, EmbeddedServerHandle server) => new()
    {
        DataFolder = dataFolder,
        RandomSeed = 1,
        ServerUrl = server.BaseUrl.ToString(),
    };

    private static void UntilLoadingEnds(GameRun game, string step)
    {
        var ended = false;
        // The flag latches: after LoadingEnd, events of other types only OR in false, so the
        // condition stays true whenever it is next checked.
        game.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => ended |= ((UIEventArgs)e).EventType == UIEventType.LoadingEnd);
        RunSteps.Until(game, step, () => ended);
    }
}
