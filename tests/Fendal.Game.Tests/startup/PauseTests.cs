/*
 * Runs a whole game in a harness to check which ad request and which NeedOffline events follow a
 * move to the foreground. The tests subscribe through CountNeedOffline before stepping frames, so
 * events from the first frames are counted too, then compare that count with the calls recorded by
 * the bridge and the log.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class PauseTests
{
    [Fact]
    public void FirstForeground_RequestsTheSplashOnce_AndFiresNoOfflineCheck()
    {
        using var game = new GameHarness();
        var needOffline = CountNeedOffline(game);

        game.Frames(3);

        Assert.Single(game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 4 && (string)c.Args[1] == "StartGame");
        Assert.Contains("首次进入游戏播开屏", game.Log.Messages(LogLevel.Information));
        Assert.Equal(0, needOffline());
        Assert.False(GameEntry.FirstLogin);
    }

    [Fact]
    public void LaterForegrounds_AskForTheInterstitial_AndFireNeedOfflineOnceEach()
    {
        using var game = new GameHarness();
        var needOffline = CountNeedOffline(game);
        game.Frames(2);

        game.App.Pause(true);
        game.Frames(2);
        Assert.Equal(0, needOffline());

        game.App.Pause(false);
        game.Frames(2);
        Assert.Equal(1, needOffline());
        Assert.Equal(1, game.Log.Count("再次进入游戏播插屏"));

        // The interstitial is shown only once the home screen allows it.
        Assert.DoesNotContain(game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 2);
        // This flag has to be set before the next return: the return above was logged but made no
        // call with 2. The single call found afterwards shows that the held-back request is not
        // made up for later.
        game.App.Services.DataNode.SetData("play.CanShowFullAD", true);
        game.App.Pause(true);
        game.App.Pause(false);
        game.Frames(2);
        Assert.Equal(2, needOffline());
        Assert.Single(game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 2 && (string)c.Args[1] == "BackGame");
        Assert.Single(game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 4);
    }

    private static Func<int> CountNeedOffline(GameHarness game)
    {
        var count = 0;
        game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) =>
        {
            if (((UIEventArgs)e).EventType == UIEventType.NeedOffline)
            {
                count++;
            }
        });
        // Returns a reader over the captured variable rather than its value, so a test can ask
        // again after more frames and get the running total.
        return () => count;
    }
}
