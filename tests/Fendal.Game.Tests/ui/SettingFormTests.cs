/*
 * Tests the settings screen inside a running game, from stored values to captions, switch
 * pictures, muting and the settings file. StartedGame brings the game to its main procedure and
 * can store values first; OpenSettings then opens the screen, and the tests press its controls
 * through their bindings. Captions change at once, but switch pictures are loaded, so those are
 * waited for.
 */
using Fendal.Engine;
using Fendal.Framework;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class SettingFormTests
{
    private static GameHarness StartedGame(Action<SettingComponent>? stored = null)
    {
        var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        // Runs before the screen is opened, since the captions are expected to show what is stored
        // at that moment.
        stored?.Invoke(game.App.Services.Setting);
        return game;
    }

    private static SettingForm OpenSettings(GameHarness game)
    {
        var ui = game.App.Services.UI;
        Assert.NotNull(ui.OpenUIForm(UIFormId.SettingForm));
        // Also stops on a logged error, so a failed open is reported with its message by the next
        // check instead of as a timeout.
        game.Until("the settings screen opens or an error is logged", () => ui.GetUIForm(UIFormId.SettingForm) is not null || game.Log.Messages(LogLevel.Error).Any());
        Assert.Empty(game.Log.Messages(LogLevel.Error));
        return Assert.IsType<SettingForm>(ui.GetUIForm(UIFormId.SettingForm));
    }

    /// <summary>
    /// Maps the expected caption to the expected picture, so a case needs to state only the
    /// caption: "开启" goes with OnSprite and anything else with OffSprite.
    /// </summary>
    private static string SwitchSprite(string caption) => caption == "开启" ? SettingForm.OnSprite : SettingForm.OffSprite;

    /// <summary>
    /// The stored values say muted while the captions say on, so they are opposites: musicMuted
    /// true gives "关闭". The mixed cases catch the two switches being swapped.
    /// </summary>
    [Theory]
    [InlineData(false, false, "开启", "开启")]
    [InlineData(true, false, "关闭", "开启")]
    [InlineData(false, true, "开启", "关闭")]
    public void Opening_ShowsTheCaptionsOfTheStoredSettings(bool musicMuted, bool soundMuted, string musicCaption, string soundCaption)
    {
        using var game = StartedGame(s =>
        {
            s.SetBool("Setting.MusicMuted", musicMuted);
            s.SetBool("Setting.SoundMuted", soundMuted);
        });

        var form = OpenSettings(game);

        Assert.Equal(musicCaption, form.mMusicText!.Value);
        Assert.Equal(soundCaption, form.mAudioText!.Value);
        game.Until("the switches show their state", () => form.mMusicButton!.Sprite?.Name == SwitchSprite(musicCaption) && form.mAudioButton!.Sprite?.Name == SwitchSprite(soundCaption));
        Assert.Contains(80001, game.AnalyticsIds());
        Assert.Equal("UI Group - Middle", form.SceneObject.Parent!.Name);
        // The first screen in the Middle group gets 10000 for group depth 1 plus 100 for place 1.
        Assert.Equal(10100, form.Depth);
    }

    [Fact]
    public void MusicSwitch_FlipsTheStoredSettingAndTheCaption()
    {
        using var game = StartedGame();
        var form = OpenSettings(game);
        var click = form.gameObjects["mMusicButton"].GetComponent<ClickBinding>()!;

        Assert.True(click.Invoke());
        Assert.True(game.App.Services.Setting.GetBool("Setting.MusicMuted"));
        Assert.Equal("关闭", form.mMusicText!.Value);
        game.Until("the music switch turns grey", () => form.mMusicButton!.Sprite?.Name == SettingForm.OffSprite);
        // The other switch must keep its picture, as only the music setting was flipped.
        Assert.Equal(SettingForm.OnSprite, form.mAudioButton!.Sprite?.Name);
        Assert.True(game.App.Services.Sound.IsMuted("Music"));
        Assert.Contains(80003, game.AnalyticsIds());

        // The second press goes through the Button instead of the ClickBinding; both routes must
        // reach the same handler and flip the setting back.
        form.gameObjects["mMusicButton"].GetComponent<Button>()!.OnClick.Invoke();
        // The default is true, so false can only come from a stored value, not from a missing key.
        Assert.False(game.App.Services.Setting.GetBool("Setting.MusicMuted", true));
        Assert.Equal("开启", form.mMusicText.Value);
    }

    [Fact]
    public void SoundSwitch_StoresBothSoundKeys()
    {
        using var game = StartedGame();
        var form = OpenSettings(game);

        form.gameObjects["mAudioButton"].GetComponent<ClickBinding>()!.Invoke();

        Assert.True(game.App.Services.Setting.GetBool("Setting.SoundMuted"));
        // One switch covers two keys; if only one were written, the other group of sounds would
        // keep its old setting.
        Assert.True(game.App.Services.Setting.GetBool("Setting.UISoundMuted"));
        Assert.Equal("关闭", form.mAudioText!.Value);
        Assert.Contains(80002, game.AnalyticsIds());
    }

    [Fact]
    public void PowerSavingSwitch_IsOffOnAFreshInstall_AndIsKeptOnTheSettingsFileWhenTurnedOn()
    {
        using var game = StartedGame();
        var form = OpenSettings(game);
        // Unlike the mute keys, this one is stored the same way round as its caption: true means
        // "开启".
        Assert.Equal("关闭", form.mPowerText!.Value);

        form.gameObjects["mPowerButton"].GetComponent<ClickBinding>()!.Invoke();

        Assert.Equal("开启", form.mPowerText.Value);
        game.Until("the power-saving switch turns green", () => form.mPowerButton!.Sprite?.Name == SettingForm.OnSprite);
        // A separate component reads the file afresh, which shows that the press wrote it to disk
        // and did not just change the value in memory.
        var onFile = new SettingComponent(game.App.Services.Setting.FilePath);
        Assert.True(onFile.Load());
        Assert.True(onFile.GetBool(SettingForm.PowerSavingKey));

        form.gameObjects["mPowerButton"].GetComponent<ClickBinding>()!.Invoke();
        Assert.False(game.App.Services.Setting.GetBool(SettingForm.PowerSavingKey, true));
        Assert.Equal("关闭", form.mPowerText.Value);
    }

    [Fact]
    public void SingleInstance_ASecondOpenWhileLoadingOrOpenDoesNothing()
    {
        using var game = StartedGame();
        var ui = game.App.Services.UI;

        Assert.NotNull(ui.OpenUIForm(UIFormId.SettingForm));
        // The first request is still loading here, so the guard has to count pending opens as well
        // as open screens. The later call covers the open screen and the overload that takes a
        // number.
        Assert.Null(ui.OpenUIForm(UIFormId.SettingForm));
        game.Until("the settings screen opens", () => ui.HasUIForm(UIFormId.SettingForm));
        Assert.Null(ui.OpenUIForm((int)UIFormId.SettingForm));
        game.Frames(5);

        Assert.Single(ui.GetUIForms(UIFormId.SettingForm)!);
        Assert.Equal(1, ui.GetIUIGroup());
        Assert.DoesNotContain(game.Log.Messages(LogLevel.Warning), m => m.Contains("UI form", StringComparison.Ordinal));
    }

    [Fact]
    public void CloseButton_ClosesTheScreen()
    {
        using var game = StartedGame();
        var form = OpenSettings(game);

        form.gameObjects["CloseButton"].GetComponent<ClickBinding>()!.Invoke();

        // Checked without stepping a frame, so the close must be complete when the click returns.
        Assert.False(game.App.Services.UI.HasUIForm(UIFormId.SettingForm));
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.True(form.IsLeave);
    }

    [Fact]
    public void ById_MissingRowsAndClosedScreens_OnlyWarn()
    {
        using var game = StartedGame();
        var ui = game.App.Services.UI;

        // 999 and 998 stand for ids with no table row, while MapForm has a row but is not open.
        // Each call must return normally and leave at most a warning.
        Assert.Null(ui.OpenUIForm(999));
        ui.CloseUIForm(UIFormId.MapForm);
        Assert.Null(ui.GetUIForms(998));
        game.Frames(3);

        Assert.Contains("Can not load UI form '999' from data table.", game.Log.Messages(LogLevel.Warning));
        Assert.Contains("Can not close UI form 'MapForm'", game.Log.Messages(LogLevel.Warning));
        // Only the loading screen may be present, so none of the calls above opened anything by
        // mistake.
        Assert.All(ui.GetAllLoadedUIForms(), form => Assert.Equal(Loading.AssetName, form.UIFormAssetName));
        Assert.False(ui.IsLoadingUIForm(UIFixture.AssetName("MapForm")));
    }
}
