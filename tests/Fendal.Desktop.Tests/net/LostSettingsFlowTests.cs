/*
 * Plays one run, damages settings.json and its .bak as each theory row says, then starts again on
 * the same folder and checks that the record comes back from the server. The server stays up
 * across both runs. Start builds the host for either run and returns it once a player is logged in
 * and loaded. The first run has to get its last upload stored and be disposed before Damage runs,
 * so that the server holds the full record and nothing the run writes lands over the damage.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Fendal.Desktop.Platform;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop.Tests;

/// <summary>
/// Both the settings file and its backup damaged, as the program meets it: the embedded server in the same data
/// folder still holds the device's record, and the game asks for it before a new game would count.
/// </summary>
public sealed class LostSettingsFlowTests
{
    private const int Animals = 30;

    /// <summary>
    /// Each pair names the damage to the settings file, then to the backup. The names must match
    /// the cases in Damage, because a name without a case would leave its file intact and the row
    /// would prove nothing.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "garbage", "garbage" },
        { "empty", "empty" },
        { "cut short", "cut short" },
        { "zero bytes", "zero bytes" },
        { "maps null", "maps null" },
        { "gold misspelt", "gold misspelt" },
        { "link to /dev/zero", "link to /dev/zero" },
        { "garbage", "maps null" },
        { "gold misspelt", "deleted" },
        { "deleted", "cut short" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task BothSettingsFilesDamaged_TheEmbeddedServerGivesTheDevicesRecordBack(string settingsDamage, string backupDamage)
    {
        using var data = new TempFolder();
        using var loggers = LoggerFactory.Create(_ => { });
        await using var server = await EmbeddedServer.TryStartAsync(data.Path, loggers, port: 0);
        Assert.NotNull(server);

        string playerId;
        using (var first = Start(data.Path, server))
        {
            first.Step("play: thirty animals on three maps, gold earned", () =>
            {
                var player = PlayerService.Instance;
                player.UserData.GuideIndex = 4;
                player.UserData.UnluckMaxLevel = 15;
                foreach (var map in player.UserData.MapDatas.Take(3))
                {
                    map.Unlock = true;
                }

                for (var i = 0; i < Animals; i++)
                {
                    // Levels cycle through 1 to 15: i = 0 gives 1, i = 14 gives 15, i = 15 gives 1
                    // again, so thirty animals make two of each level.
                    var level = 1 + (i % 15);
                    player.AddEnemy(new MapEnemyInfo { Id = level, MapId = player.GetMapIdByLevel(level), Product = level });
                }

                player.AddGold(123456);
            });
            // Uploads side by side may be stored in either order: the first one, of the new game, is answered
            // before the last one goes, or it could be stored after it.
            first.Until("the uploads on their way are answered", () => first.Run.Services.WebRequest.RunningCount == 0);
            Assert.True(first.Run.SaveProgress(TimeSpan.FromSeconds(10)), "the server did not take the record");
            playerId = PlayerService.Instance.LoginData.mPlayerId;
        }

        var settings = Path.Combine(data.Path, "settings.json");
        // Without this check a missing backup would surface as a read error inside Damage, which
        // reads the file before any case, even before deleting it.
        Assert.True(File.Exists(settings + ".bak"), "the first run left no backup");
        Damage(settings, settingsDamage);
        Damage(settings + ".bak", backupDamage);

        // Recording starts before the second start, because the login that fetches the record
        // happens inside Start.
        using var log = new LogRecorder();
        using var again = Start(data.Path, server);
        again.Step("the device's record is back, not a new game", () =>
        {
            var service = PlayerService.Instance;
            var animals = service.UserData.MapDatas.Sum(m => m.MapAnimalInfos.Count);
            // The count must match exactly, as a new game or a partial record would differ; the
            // log goes into the message to show what the login decided.
            Assert.True(animals == Animals, $"{animals} animals; the game's log: " + string.Join(" | ", log.Lines.Select(l => $"{l.Level}: {l.Message}")));
            // A lower bound is enough here: gold gained on top of the 123456 does not fail the
            // test, a record reset to a new game does.
            Assert.True(service.UserData.Gold >= 123456, $"{service.UserData.Gold} gold");
            Assert.Equal(playerId, service.LoginData.mPlayerId);
        });
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), l => l.Contains("The server holds no record of this player", StringComparison.Ordinal));
    }

    private static HeadlessHost Start(string dataFolder, EmbeddedServer server)
    {
        // Identity and secret are loaded from the data folder at both starts. Getting the same
        // player id back depends on both starts presenting the same device.
        var device = DeviceIdentity.Load(dataFolder);
        var bridge = new DesktopPlatformBridge(device.UniqueIdentifier, DeviceSecret.Load(dataFolder), server.BaseUrl, analytics: null);
        var host = HeadlessHost.Start(new GameRunOptions
        {
            DataFolder = dataFolder,
            RandomSeed = 1,
            Device = device,
            ServerUrl = server.BaseUrl,
            Bridge = bridge,
        });
        // The caller's using only covers a host that was returned, so a failed wait has to dispose
        // it here before the exception goes on.
        try
        {
            var loaded = false;
            host.Run.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => loaded |= e is UIEventArgs { EventType: UIEventType.LoadingEnd });
            host.Until("logged in and loaded", () => loaded && PlayerService.Instance.IsLoaded && PlayerService.Instance.LoginData.mPlayerId.Length > 0);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static void Damage(string file, string damage)
    {
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(file, "this is not a settings file {{{");
                break;
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            case "cut short":
                // Integer division keeps the first half, so 101 bytes leave 50 and the JSON ends
                // in the middle.
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "zero bytes":
                // The length stays as it was, so a check of the file size alone would not notice
                // this damage.
                File.WriteAllBytes(file, new byte[bytes.Length]);
                break;
            case "deleted":
                File.Delete(file);
                break;
            case "link to /dev/zero":
                // The path must be free before a link can be created there. Reading /dev/zero
                // never reaches an end, so a loader that reads to the end of the file would not
                // return.
                File.Delete(file);
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "maps null":
            case "gold misspelt":
                var document = JsonNode.Parse(bytes)!.AsObject();
                // The record is JSON text stored as a string inside the settings JSON. The outer
                // document stays valid in both cases and only the inner text is spoilt.
                var record = document["UsetData"]!.GetValue<string>();
                // The greedy pattern runs to the last "]" that stands directly before mNowMapId,
                // so nested arrays inside the maps go too. The misspelt key leaves JSON that still
                // parses but has no mGold.
                document["UsetData"] = damage == "maps null"
                    ? Regex.Replace(record, "\"mMapDatas\":\\[.*\\],\"mNowMapId\"", "\"mMapDatas\":null,\"mNowMapId\"")
                    : record.Replace("\"mGold\"", "\"mGolc\"", StringComparison.Ordinal);
                // A pattern that no longer matches the record's layout would change nothing, and
                // the test would then pass on an undamaged file.
                Assert.NotEqual(record, document["UsetData"]!.GetValue<string>());
                File.WriteAllText(file, document.ToJsonString(), Encoding.UTF8);
                break;
        }
    }
}
