/*
 * Plays one simulated minute against a fake server with an enlarged player record and measures
 * what reaches the log. The test waits for the home screen, grows the record, and only then marks
 * the log and upload counts, so that just the lines of that minute are judged. The checks on
 * uploads and on the record's size come before those on the log, since a short log proves nothing
 * unless large requests were sent.
 */
using System.Text;

namespace Fendal.Game.Tests;

/// <summary>
/// A long session must leave a log a player can send: the record goes to the server every ten seconds, and the
/// log keeps only the start of each of those requests.
/// </summary>
public sealed class LogVolumeTests
{
    // A twenty-minute session under 100 KB, with room for the start-up's lines.
    private const int BytesPerMinute = 4 * 1024;

    [Fact]
    public void AMinuteOfEarningPlay_LogsNoRecordAndStaysInItsBudget()
    {
        var server = new FakeGameServer();
        using var game = new GameHarness(http: server.Http);
        var ui = game.Services.UI;
        game.Until("the home screen is up", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm && !ui.HasUIForm(Loading.AssetName), 30);
        game.Step("grow the record the way a long game does", () =>
        {
            var record = PlayerService.Instance.UserData;
            record.UnluckMaxLevel = 30;
            for (var i = 0; i < 200; i++)
            {
                var map = record.MapDatas[i % 6];
                // The animals are spread over six maps, and each id stays within its map's block
                // of five: on map 1002, i = 7 gives (1002 - 1001) * 5 + 1 + 2 = 8.
                map.MapAnimalInfos.Add(new MapEnemyInfo { Id = ((map.Id - 1001) * 5) + 1 + (i % 5), MapId = map.Id, Product = 1000.5 * i });
            }

            foreach (var buy in record.AnimalBuyInfos)
            {
                buy.count = buy.id * 7;
                buy.price = 1000.5 * buy.id;
            }
        });
        var before = game.Log.Lines.Count;
        var uploadsBefore = server.Uploads;

        const int Seconds = 60;
        for (var second = 0; second < Seconds; second++)
        {
            game.Step("earn", () => PlayerService.Instance.AddGold(100 + second));
            game.Frames((int)(1 / GameHarness.FrameSeconds));
        }

        var lines = game.Log.Lines.Skip(before).Select(l => l.Message).ToList();
        var body = PlayerJson.Serialize(PlayerService.Instance.UserData);
        Assert.True(server.Uploads - uploadsBefore >= 5, $"{server.Uploads - uploadsBefore} uploads in a minute");
        Assert.True(body.Length > 4 * NetService.LogPrefixLength, $"the record is {body.Length} characters");
        Assert.All(lines, line => Assert.True(line.Length < NetService.LogPrefixLength + 120, line));
        // The body is over four times the prefix length, so its middle lies well past any logged
        // start; finding this piece in a line would mean that more than the start was kept.
        var middle = body.Substring(body.Length / 2, 48);
        Assert.DoesNotContain(lines, line => line.Contains(middle, StringComparison.Ordinal));
        // The added 1 counts a line break for each line.
        var bytes = lines.Sum(line => Encoding.UTF8.GetByteCount(line) + 1);
        Assert.True(bytes < BytesPerMinute, $"{bytes} bytes logged in a minute of play");
    }
}
