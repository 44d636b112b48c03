/*
 * Checks how the headless harness counts game time and how a frame treats web requests still under
 * way. The first test lets a step run out and compares the change in frames and clock with the
 * bound it was given. The second runs two games, one over a handler that answers late and one over
 * a script that withholds its answer, and reads the outcome from a list that event handlers fill.
 */
using System.Globalization;
using System.Net;
using Fendal.Framework;

namespace Fendal.Game.Tests.Hosting;

public sealed class HeadlessHostTests
{
    // A step's bound is the run's own time: the same number of frames however busy the machine is.
    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(2, 120)]
    public void AStepThatIsNeverReached_FailsAfterItsGameTimeInFrames_NamingTheStep(double seconds, int frames)
    {
        using var game = new GameHarness(o => o with { StartProcedures = false });
        // Only differences from these two values are checked, so whatever building the harness has
        // added to them does not matter. Both rows come to 60 frames a second: 0.5 s is 30 frames,
        // 2 s is 120.
        var before = (game.Host.FrameCount, game.Services.Time.RealTime);

        var failure = Assert.Throws<HeadlessStepException>(() => game.Until("the sky falls", () => false, seconds));

        Assert.Equal("the sky falls", failure.StepName);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"not reached within {seconds} s of game time ({frames} frames)"), failure.Message, StringComparison.Ordinal);
        Assert.Equal(frames, game.Host.FrameCount - before.FrameCount);
        Assert.Equal(seconds, game.Services.Time.RealTime - before.RealTime, 3);
    }

    [Fact]
    public void AFrame_WaitsForAnAnswerOnItsWay_ButNeverForOneTheScriptedServerHolds()
    {
        var slow = new SlowAnswer();
        using (var game = new GameHarness(o => o with { StartProcedures = false, HttpHandler = slow }))
        {
            var answers = Answers(game);
            game.Services.WebRequest.AddWebRequest("http://game.test/slow");
            // One frame has to be enough although the answer takes about 50 ms of real time. If
            // the frame did not wait, the list would still be empty at the check.
            game.Frames(1);
            Assert.Equal(["success"], answers);
        }

        var held = new ScriptedHttp { Script = static _ => Reply.None };
        using (var game = new GameHarness(o => o with { StartProcedures = false, HttpHandler = held }))
        {
            var answers = Answers(game);
            game.Services.WebRequest.AddWebRequest("http://game.test/held");
            game.Until("the scripted server holds the request", () => held.Held == 1);
            game.Frames(30);
            Assert.Empty(answers);
            Assert.Equal(0, game.Host.StalledFrames);
        }
    }

    private static List<string> Answers(GameHarness game)
    {
        // The list is returned empty and filled later through the handlers that capture it, so
        // call this before adding the request.
        var answers = new List<string>();
        game.Services.Event.Subscribe(WebRequestSuccessEventArgs.EventId, (_, _) => answers.Add("success"));
        game.Services.Event.Subscribe(WebRequestFailureEventArgs.EventId, (_, _) => answers.Add("failure"));
        return answers;
    }

    // Answers a moment later from another thread, as a server does: no frame can hurry it.
    private sealed class SlowAnswer : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Delay(50, cancellationToken);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };
        }
    }
}
