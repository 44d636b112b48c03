/*
 * Checks how start-up turns stored settings into live language and sound state, and what it writes
 * back. Tests that need stored values prepare a settings file in a temporary folder first, then
 * start a GameHarness on that folder, since the settings are applied during start-up. Results are
 * read from the running services, the log and the file on disk.
 */
using Fendal.Framework;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class LaunchSettingsTests
{
    /// <summary>
    /// The logged language and the active one differ on purpose: stored "English" is logged as
    /// English and kept in the file, yet the active language is ChineseSimplified. "Japanese" is a
    /// choice the game refuses, so it is logged and stored as ChineseSimplified, just like the
    /// unknown "Klingon".
    /// </summary>
    [Theory]
    [InlineData("", "ChineseSimplified", false)]
    [InlineData("English", "English", false)]
    [InlineData("Korean", "Korean", false)]
    [InlineData("Japanese", "ChineseSimplified", true)]
    [InlineData("Klingon", "ChineseSimplified", true)]
    public void Language_IsAlwaysChineseSimplified_AndAnUnsupportedChoiceIsOverwritten(string stored, string logged, bool rewritten)
    {
        using var data = new TempFolder();
        var store = new SettingComponent(data.File("settings.json"));
        // The empty row stands for a language that was never stored, so the key is left out
        // instead of being saved as an empty text.
        if (stored.Length > 0)
        {
            store.SetString("Setting.Language", stored);
        }

        store.Save();

        using var game = new GameHarness(dataFolder: data.Path);

        Assert.Equal(Language.ChineseSimplified, game.App.Services.Localization.Language);
        Assert.Contains($"Init language settings complete, current language is '{logged}'.", game.Log.Messages(LogLevel.Information));
        // A second component loads the file afresh, so the check sees what reached the disk and
        // not the game's values in memory.
        var reread = new SettingComponent(data.File("settings.json"));
        reread.Load();
        Assert.Equal(rewritten ? "ChineseSimplified" : stored, reread.GetString("Setting.Language"));
    }

    [Fact]
    public void SoundSettingsNeverStored_GiveUnmutedGroupsAtSevenTenths_AndAreWrittenBack()
    {
        using var game = new GameHarness();
        var sound = game.App.Services.Sound;

        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            Assert.False(sound.GetSoundGroup(group)!.Mute);
            Assert.Equal(0.7f, sound.GetSoundGroup(group)!.Volume);
            Assert.Equal(0.7f, game.App.Services.Setting.GetFloat($"Setting.{group}Volume"));
        }

        Assert.Contains("Init sound settings complete.", game.Log.Messages(LogLevel.Information));
    }

    [Fact]
    public void StoredSoundSettings_AreApplied()
    {
        using var data = new TempFolder();
        var store = new SettingComponent(data.File("settings.json"));
        // Music gets only a mute flag and Sound only a volume, so each stored key is checked on a
        // different group.
        store.SetBool("Setting.MusicMuted", true);
        store.SetFloat("Setting.SoundVolume", 0.25f);
        store.Save();

        using var game = new GameHarness(dataFolder: data.Path);

        Assert.True(game.App.Services.Sound.GetSoundGroup("Music")!.Mute);
        Assert.Equal(0.25f, game.App.Services.Sound.GetSoundGroup("Sound")!.Volume);
    }

    [Fact]
    public void UnreadableSettingsFile_IsKeptAside_AndTheGameStartsFromDefaults()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("settings.json"), "{ this is not json");

        using var game = new GameHarness(dataFolder: data.Path);
        game.Until("the game starts from the default settings", () => game.App.InMainProcedure);

        Assert.NotEmpty(game.Log.Messages(LogLevel.Error));
        // The pattern leaves room for a suffix on the kept file's name, while Assert.Single
        // demands exactly one copy with the text unchanged.
        var kept = Directory.GetFiles(data.Path, "settings.json.unreadable*");
        Assert.Equal("{ this is not json", File.ReadAllText(Assert.Single(kept)));
        Assert.Equal(0.7f, game.App.Services.Sound.GetSoundGroup("Music")!.Volume);
    }
}
