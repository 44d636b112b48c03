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
}
