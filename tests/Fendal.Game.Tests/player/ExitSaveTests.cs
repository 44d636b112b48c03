/*
 * Follows one player's gold from memory to the settings file across a focus loss and the end of
 * the run. StoredGold reads the file through its own store, so it sees what was written and not
 * what the game holds.
 */
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Player;

/// <summary>The host's focus-loss and exit notifications write what the closed save window held back.</summary>
public class ExitSaveTests
{
    [Fact]
    public void FocusLossAndExit_WriteTheChangesTheSaveWindowDropped()
    {
        using var folder = new TempFolder();
        var settingsFile = Path.Combine(folder.Path, "settings.json");
        using (var harness = new GameHarness(dataFolder: folder.Path))
        {
            harness.Until("the achievement table loads", () => harness.App.Services.DataTable.HasDataTable<GMAchievementInfo>());
            // Drops the instance that start-up may have made, so the next access builds a fresh
            // one.
            Singleton<PlayerService>.Release();
            var player = PlayerService.Instance;
            player.SendCommand = static _ => { };
            player.InitData(false);
            player.SaveUserData(false);

            player.CostGold(100);
            // The save just before closed the window, so the file still says 3000 while the player
            // has 2900.
            Assert.Equal(3000, StoredGold(settingsFile));
            harness.App.Pause(true);
            Assert.Equal(2900, StoredGold(settingsFile));

            harness.App.Pause(false);
            player.CostGold(50);
        }

        // Disposing the harness wrote the last 50 and released the player.
        Assert.False(PlayerService.HasInstance);
        Assert.Equal(2850, StoredGold(settingsFile));
    }

    private static double StoredGold(string settingsFile)
    {
        var store = new SettingComponent(settingsFile);
        Assert.True(store.Load());
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var record, out var error), error);
        return record.Gold;
    }
}
