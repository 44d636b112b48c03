/*
 * Runs a game on a temporary data folder, closes or kills it, and starts a second game on the same
 * folder to see which copy of the player's record survives. The first game is ended before the
 * second opens the folder, and PlayerService.Instance is read again after that, because it then
 * stands for the second run. A FakeGameServer passed to both games carries the server's side
 * across the restart. The checks use UnluckMaxLevel as a marker: each test writes a number of its
 * own and looks for it in the live record, on the server or under a kept key.
 */
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Flow;

/// <summary>
/// The local record is the player's progress: what the server says at login, and what happened to the settings
/// file in between, never turns a device's progress into a new game.
/// </summary>
public sealed class ProgressKeptTests
{
    /// <summary>
    /// The server is created only after the offline game has ended, so it knows nothing of this
    /// player at the first login. Level 7 can therefore reach it only from the data folder.
    /// </summary>
    [Fact]
    public void PlayedOffline_ThenOnline_TheServersNewUserAnswerTakesTheLocalRecord()
    {
        using var folder = new TempFolder();
        using (var offline = new GameHarness(dataFolder: folder.Path))
        {
            ReachHome(offline);
            MakeProgress(offline, level: 7);
        }

        var server = new FakeGameServer();
        using var online = new GameHarness(http: server.Http, dataFolder: folder.Path);
        ReachHome(online);
        // StoredRecord may still be null here; null == 7 is false, so the wait simply goes on
        // until an upload arrives.
        online.Until("the server holds the device's record", () => server.StoredRecord?.UnluckMaxLevel == 7);
        Assert.Equal(7, PlayerService.Instance.UserData.UnluckMaxLevel);
        Assert.Equal(FakeGameServer.PlayerId, PlayerService.Instance.GetLoginInfo.playerId);
    }

    [Fact]
    public void AnOlderServerCopy_LosesToChangesTheServerNeverAcknowledged()
    {
        using var folder = new TempFolder();
        var server = new FakeGameServer();
        using (var first = new GameHarness(http: server.Http, dataFolder: folder.Path))
        {
            ReachHome(first);
            // Both halves matter: an upload must have arrived, and nothing may be left waiting for
            // an acknowledgement. Only then is the level set below a change the server has not
            // seen.
            first.Until("the first upload is acknowledged", () => server.Uploads > 0 && !PlayerService.Instance.HasUnacknowledgedChanges);
            PlayerService.Instance.UserData.UnluckMaxLevel = 9;
            // The save and the kill follow with no frame in between, so level 9 is in the data
            // folder while the server still holds 1. Running frames here could let the upload
            // through and leave nothing to test.
            PlayerService.Instance.SaveLocalIfChanged();
            first.Kill();
        }

        Assert.Equal(1, server.StoredRecord!.UnluckMaxLevel);
        using var second = new GameHarness(http: server.Http, dataFolder: folder.Path);
        ReachHome(second);
        second.Until("the server takes the device's newer record", () => server.StoredRecord?.UnluckMaxLevel == 9);
        Assert.Equal(9, PlayerService.Instance.UserData.UnluckMaxLevel);
    }

    /// <summary>
    /// With false the server's copy is the one this device uploaded, so level 5 stays and no key is
    /// added. With true the server holds 12, which becomes the live record while the local 5 moves
    /// to a key of its own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyANewerServerCopy_ReplacesTheLocalRecord_WhichIsKeptUnderADatedKey(bool anotherDevicePlayed)
    {
        using var folder = new TempFolder();
        var server = new FakeGameServer();
        using (var first = new GameHarness(http: server.Http, dataFolder: folder.Path))
        {
            ReachHome(first);
            MakeProgress(first, level: 5);
            first.Until("the record is acknowledged", () => server.StoredRecord?.UnluckMaxLevel == 5 && !PlayerService.Instance.HasUnacknowledgedChanges);
            first.Kill();
        }

        if (anotherDevicePlayed)
        {
            // Only the level changes, from 5 to 12, and the record goes back through Stored as
            // text, the way another device's upload would leave it.
            var other = server.StoredRecord!;
            other.UnluckMaxLevel = 12;
            server.Stored = PlayerJson.Serialize(other);
        }

        using var second = new GameHarness(http: server.Http, dataFolder: folder.Path);
        ReachHome(second);
        var player = PlayerService.Instance;
        Assert.Equal(anotherDevicePlayed ? 12 : 5, player.UserData.UnluckMaxLevel);
        var kept = player.KeptRecordNames();
        if (anotherDevicePlayed)
        {
            // Exactly one record may be kept, and the text under its key must still be readable as
            // user data with level 5. A key alone would not prove that the progress can be
            // recovered.
            var name = Assert.Single(kept);
            Assert.EndsWith(".local", name, StringComparison.Ordinal);
            Assert.True(PlayerJson.TryDeserialize<GMUserData>(second.Services.Setting.GetString(name), out var local, out _));
            Assert.Equal(5, local!.UnluckMaxLevel);
        }
        else
        {
            Assert.Empty(kept);
        }
    }

    [Fact]
    public void AServerAnsweringEmptyData_IsNoLogin_AndChangesNothing()
    {
        using var folder = new TempFolder();
        var server = new FakeGameServer();
        using (var first = new GameHarness(http: server.Http, dataFolder: folder.Path))
        {
            ReachHome(first);
            MakeProgress(first, level: 6);
            first.Until("the record is acknowledged", () => !PlayerService.Instance.HasUnacknowledgedChanges);
        }

        // From here the server answers "{}" whatever it is asked, so the second game gets neither
        // a player id nor a record. Both must come from the data folder.
        server.Override = static _ => "{}";
        using var second = new GameHarness(http: server.Http, dataFolder: folder.Path);
        ReachHome(second);
        // Reaching the home screen is not enough: the extra frames give a late answer the chance
        // to overwrite the record before it is checked.
        second.Frames(30);
        var player = PlayerService.Instance;
        Assert.Equal(6, player.UserData.UnluckMaxLevel);
        // MakeProgress added 5000 gold, so a lower bound shows that the gold was carried over
        // without fixing the exact sum.
        Assert.True(player.UserData.Gold > 3000);
        Assert.Equal(FakeGameServer.PlayerId, player.GetLoginInfo.playerId);
    }

    /// <summary>
    /// Each name must have a case in Damage. The switch has no default, so an unknown name would
    /// leave the file whole and the test would pass without testing anything.
    /// </summary>
    public static TheoryData<string> Damages => ["empty", "truncated", "garbage", "nul", "array", "deleted", "folder"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSettingsFile_IsReplacedByItsBackup_WithThePlayerIdAndTheProgress(string damage)
    {
        using var folder = new TempFolder();
        var server = new FakeGameServer();
        using (var first = new GameHarness(http: server.Http, dataFolder: folder.Path))
        {
            ReachHome(first);
            MakeProgress(first, level: 8);
            first.Until("the record is acknowledged", () => server.StoredRecord?.UnluckMaxLevel == 8 && !PlayerService.Instance.HasUnacknowledgedChanges);
            first.Kill();
        }

        // Only settings.json is damaged. Whatever else the first game wrote to the folder stays,
        // and that is where the backup has to come from.
        Damage(Path.Combine(folder.Path, "settings.json"), damage);
        var uploadsBefore = server.Uploads;
        using var second = new GameHarness(http: server.Http, dataFolder: folder.Path);
        ReachHome(second);
        second.Frames(30);
        var player = PlayerService.Instance;
        Assert.Equal(8, player.UserData.UnluckMaxLevel);
        Assert.Equal(FakeGameServer.PlayerId, player.GetLoginInfo.playerId);
        // The server's copy is checked too: a second game that began afresh could upload its new
        // record over level 8.
        Assert.Equal(8, server.StoredRecord!.UnluckMaxLevel);
        Assert.True(server.Uploads >= uploadsBefore);
    }

    /// <summary>
    /// Works on the file of a game that has ended. The bytes are read before the switch, so the
    /// file must exist in every case, even for "deleted".
    /// </summary>
    private static void Damage(string file, string damage)
    {
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            case "truncated":
                // Keeps the first half, rounded down: 101 bytes become 50.
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "garbage":
                File.WriteAllText(file, "this is not a settings file {{{");
                break;
            case "nul":
                // Same length as before but all zero bytes, so a check of the file's size alone
                // would not notice the damage.
                File.WriteAllBytes(file, new byte[bytes.Length]);
                break;
            case "array":
                File.WriteAllText(file, "[1,2,3]");
                break;
            case "deleted":
                File.Delete(file);
                break;
            case "folder":
                // The file has to go first, because a directory can not be created under the name
                // of an existing file. Afterwards the path exists but can not be opened as a file.
                File.Delete(file);
                Directory.CreateDirectory(file);
                break;
        }
    }

    /// <summary>
    /// Waits for both conditions, since the home form may be present while the loading form is
    /// still there. The tests touch the player's record only after this.
    /// </summary>
    private static void ReachHome(GameHarness game)
    {
        var ui = game.Services.UI;
        game.Until("the home screen replaces the loading screen", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm && !ui.HasUIForm(Loading.AssetName), 30);
    }

    /// <summary>
    /// Sets the level the caller will look for, adds gold and forces a save, all in one step of the
    /// game. The frames afterwards let the game act on the save before the caller closes or kills
    /// it.
    /// </summary>
    private static void MakeProgress(GameHarness game, int level)
    {
        game.Step("play a while", () =>
        {
            var player = PlayerService.Instance;
            player.UserData.UnluckMaxLevel = level;
            player.AddGold(5000);
            player.SaveUserDataMust();
        });
        game.Frames(10);
    }
}
