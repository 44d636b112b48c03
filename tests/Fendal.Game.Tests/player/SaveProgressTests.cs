namespace Fendal.Game.Tests.Player;

public sealed class SaveProgressTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtTheEnd_TheRecordIsUploaded_AndTheAnswerAwaited(bool serverAnswers)
    {
        var http = new ScriptedHttp();
        using var game = new GameHarness(http: http);
        game.Until("the player's record is loaded in the main procedure", () => game.App.InMainProcedure && PlayerService.HasInstance && PlayerService.Instance.IsLoaded);

        // Gold earned inside the save window: the last upload does not have it.
        PlayerService.Instance.UserData.Gold = 987654.25;
        PlayerService.Instance.AddGold(1);
        http.Script = r => r.Command == "uploadData" && serverAnswers ? r.Answer("{\"value\":1}") : Reply.Status(System.Net.HttpStatusCode.InternalServerError);
        var before = http.Requests.Count(r => r.Command == "uploadData");

        var saved = game.App.SaveProgress(TimeSpan.FromSeconds(serverAnswers ? 5 : 0.5));

        Assert.Equal(serverAnswers, saved);
        var upload = http.Requests.Where(r => r.Command == "uploadData").Skip(before).Last();
        Assert.Contains("\"mGold\":987655.25", upload.Decoded, StringComparison.Ordinal);
    }

    // The exit waits as long as the answer takes, not the whole bound: an answer or a failure ends it within a few
    // frames, and a record the server already holds is not sent again. Frames are counted on the run's clock.
    [Theory]
    [InlineData("answers", true, true)]
    [InlineData("fails", true, false)]
    [InlineData("answers", false, true)]
    public void TheExitWaitsOnlyForTheAnswer(string server, bool changed, bool saved)
    {
        var http = new ScriptedHttp();
        using var game = new GameHarness(http: http);
        game.Until("the player's record is loaded in the main procedure", () => game.App.InMainProcedure && PlayerService.HasInstance && PlayerService.Instance.IsLoaded);
        http.Script = r => r.Command == "uploadData" && server == "answers" ? r.Answer("{\"value\":1}") : Reply.Status(System.Net.HttpStatusCode.InternalServerError);
        game.Until("the record is uploaded once", () => !PlayerService.Instance.HasUnacknowledgedChanges || server != "answers");
        if (changed)
        {
            PlayerService.Instance.AddGold(1);
        }

        var uploads = http.Requests.Count(r => r.Command == "uploadData");
        var clockBefore = game.Services.Time.RealTime;

        Assert.Equal(saved, game.App.SaveProgress(TimeSpan.FromMinutes(10)));
        Assert.True(game.Services.Time.RealTime - clockBefore < 1f, $"{(game.Services.Time.RealTime - clockBefore) * 60:0} frames waited");
        Assert.Equal(changed ? 1 : 0, http.Requests.Count(r => r.Command == "uploadData") - uploads);
    }
}
