/*
 * Feeds the game server answers that are well formed but implausible and checks that the device's
 * own record wins. The first test serves a spoiled record, built by Lie from a sound one, at the
 * first start of a device, then waits for the device to upload a replacement. The second needs two
 * starts on one data folder: one to earn progress and have it acknowledged, and one in which the
 * login names a stranger. ReachHome ends each start-up, so checks run on a game in play.
 */
using System.Text.Json.Nodes;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Flow;

/// <summary>
/// A server, or whatever answers where the game expects one, is believed only as far as it makes sense: its record
/// is checked like a stored one, and a login naming another player than the device's is refused for a device with
/// progress.
/// </summary>
public sealed class ServerAnswerSenseTests
{
    /// <summary>
    /// Each text is also a case label in Lie. A text without a case there would serve the sound
    /// record unchanged, so a new entry needs both.
    /// </summary>
    public static TheoryData<string> Lies => ["gold -1e18", "level 999", "5,000 level-50 animals", "gold removed"];

    [Theory]
    [MemberData(nameof(Lies))]
    public void ANonsensicalServerRecord_IsKeptAsideNotPlayed_AndTheDeviceUploadsASoundOne(string lie)
    {
        var server = new FakeGameServer { Stored = Lie(lie) };
        using var game = new GameHarness(http: server.Http);
        ReachHome(game);
        // Earning gold gives the device a change of its own to save and upload.
        game.Step("play a little", () => PlayerService.Instance.AddGold(10, must: true));
        game.Until("the device's record is uploaded", () => server.Uploads > 0);

        var player = PlayerService.Instance;
        // The served record has level 3 or 999 and gold of 5, -1e18 or none, so level 1 with 3000
        // to 4000 gold can only be the device's own start.
        Assert.Equal(1, player.UserData.UnluckMaxLevel);
        Assert.InRange(player.UserData.Gold, 3000, 4000);
        Assert.EndsWith(".server", Assert.Single(player.DamagedRecordNames()), StringComparison.Ordinal);
        // By now the upload has replaced the spoiled record, and the reader that turned that one
        // away has to accept this one without a reason.
        Assert.NotNull(player.ReadGoodRecord(server.Stored, "the test", out var reason));
        Assert.Empty(reason);
        Assert.Contains(game.Log.Messages(LogLevel.Error), l => l.Contains("The player record from the server makes no sense", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoginNamingAnotherPlayer_IsRefused_ForADeviceWithProgress_WhichKeepsItsOwn()
    {
        using var folder = new TempFolder();
        var server = new FakeGameServer();
        using (var first = new GameHarness(http: server.Http, dataFolder: folder.Path))
        {
            ReachHome(first);
            first.Step("play", () =>
            {
                PlayerService.Instance.UserData.UnluckMaxLevel = 9;
                PlayerService.Instance.SaveUserDataMust();
            });
            // The first run ends with nothing left to send, so the second differs from an ordinary
            // start only in the answers overridden below.
            first.Until("the record is acknowledged", () => !PlayerService.Instance.HasUnacknowledgedChanges);
        }

        const string Stranger = "ffffffffffffffffffffffffffffffff";
        // If the stranger's login were believed, the blank findData record would wipe out level 9.
        // Other commands get null and keep the scripted answers.
        server.Override = request => request.Command switch
        {
            "playerLogin" => "{\"mPlayerId\":\"" + Stranger + "\",\"mNewUser\":0}",
            "findData" => PlayerJson.Serialize(new GMUserData()),
            _ => null,
        };
        using var game = new GameHarness(http: server.Http, dataFolder: folder.Path);
        ReachHome(game);
        game.Step("play on", () => PlayerService.Instance.AddGold(10, must: true));
        // Gives the game time to send a request under the stranger's id, if it were going to.
        game.Frames(30);

        var player = PlayerService.Instance;
        Assert.Equal(9, player.UserData.UnluckMaxLevel);
        Assert.Equal(FakeGameServer.PlayerId, player.GetLoginInfo.playerId);
        // The refused login leaves no player id for network commands, and the device's own id
        // stays in the login info.
        Assert.Empty(NetData.PlayerId);
        Assert.DoesNotContain(server.Http.Requests, r => r.Command != "playerLogin" && r.Member("playerId") == Stranger);
        Assert.Contains(game.Log.Messages(LogLevel.Error), l => l.Contains("names the player '" + Stranger + "'", StringComparison.Ordinal));
    }

    private static string Lie(string lie)
    {
        var record = new GMUserData { Gold = 5, UnluckMaxLevel = 3, PlayerLevel = 1, BuildLevel = 1, OfflineLevel = 1, DropBoxLevel = 1, NowMapId = 1001 };
        record.AnimalBuyInfos.Add(new AnimalBuyInfo { id = 1, count = 4, state = 1 });
        record.MapDatas.Add(new GMMapData { Id = 1001, Unlock = true });
        // Edited as JSON because a missing member cannot be expressed through the typed record.
        // Everything but the one lie stays sound, so a rejection can only be due to it.
        var node = JsonNode.Parse(PlayerJson.Serialize(record))!.AsObject();
        switch (lie)
        {
            case "gold -1e18":
                node["mGold"] = -1e18;
                break;
            case "level 999":
                node["mUnluckMaxLevel"] = 999;
                break;
            case "5,000 level-50 animals":
                var animals = new JsonArray();
                for (var i = 0; i < 5000; i++)
                {
                    animals.Add(new JsonObject { ["Id"] = 50, ["MapId"] = 1010, ["Product"] = 1e40 });
                }

                // The animals go into the record's only map, the one added above.
                node["mMapDatas"]![0]!["MapAnimalInfos"] = animals;
                break;
            case "gold removed":
                node.Remove("mGold");
                break;
        }

        return node.ToJsonString();
    }

    private static void ReachHome(GameHarness game)
    {
        var ui = game.Services.UI;
        game.Until("the home screen replaces the loading screen", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm && !ui.HasUIForm(Loading.AssetName), 30);
    }
}
