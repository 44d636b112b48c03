/*
 * Checks the configuration component alone, with its built-in defaults, overrides from JSON and
 * derived values, and then as the shipped scene sets it up in a running game. The order matters:
 * defaults hold until an override replaces them, and an override that cannot be applied leaves its
 * default in place.
 */
using System.Text.Json;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class ConfigTests
{
    /// <summary>
    /// The flags are tried as Mi, then iOS, then test, and the first one set wins; with none set
    /// the default address is used.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "default")]
    [InlineData(false, false, true, "test")]
    [InlineData(false, true, true, "ios")]
    [InlineData(true, true, true, "mi")]
    [InlineData(true, false, false, "mi")]
    public void SelectedServerUrl_FollowsTheFlagsInOrder(bool mi, bool ios, bool test, string expected)
    {
        var config = new ConfigComponent
        {
            ServerUrl = "default",
            MiServerUrl = "mi",
            IOSServerUrl = "ios",
            TestServerUrl = "test",
            IsMiUrl = mi,
            IsIOSUrl = ios,
            IsDebugTestUrl = test,
        };

        Assert.Equal(expected, config.SelectedServerUrl);
    }

    [Fact]
    public void Defaults_PointAtTheLoopbackServer_AndTheReleaseHostsAreReserved()
    {
        var config = new ConfigComponent();

        Assert.Equal("http://127.0.0.1:7008/", config.ServerUrl);
        Assert.Equal("http://127.0.0.1:7008/", config.SelectedServerUrl);
        // The .invalid top-level domain is reserved and never resolves, so these defaults cannot
        // reach a real host.
        Assert.EndsWith(".invalid/pvtk/api/", config.MiServerUrl, StringComparison.Ordinal);
        Assert.EndsWith(".invalid/pv/api/", config.IOSServerUrl, StringComparison.Ordinal);
        Assert.Equal((15, 60, 300, 0.5f, 10f), (config.BoxLimit, config.AutoMergeTime, config.AutoMergeCD, config.AutoMergeInterval, config.AutoMergeAnimalSpeed));
        Assert.True(config.IsDebugGoldFinger);
    }

    [Fact]
    public void SceneOverrides_SetTheirFields_AndABadOneIsSkippedWithAWarning()
    {
        using var log = new LogRecorder();
        var config = new ConfigComponent();
        using var doc = JsonDocument.Parse("""{ "type": "ConfigComponent", "BoxLimit": 9, "IsDebugGoldFinger": false, "Nope": 1, "AutoMergeCD": "soon", "LoadType": "Bytes" }""");

        config.ApplyOverrides(doc.RootElement);

        Assert.Equal(9, config.BoxLimit);
        Assert.False(config.IsDebugGoldFinger);
        // "soon" is no number, so the default of 300 stays.
        Assert.Equal(300, config.AutoMergeCD);
        Assert.Equal(Framework.LoadType.Bytes, config.LoadType);
        // One warning is for the unknown field Nope and one for AutoMergeCD; the "type" entry
        // raises none.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void ShippedScene_TurnsTheDebugPanelOff_AndHasTheSceneObjectsTheEntryNeeds()
    {
        using var game = new GameHarness();

        // The component's own default is true, so false here proves that the scene's override was
        // applied.
        Assert.False(GameEntry.Config.IsDebugGoldFinger);
        Assert.NotNull(GameEntry.UICamera);
        Assert.NotNull(GameEntry.CanvasScaler);
        Assert.NotNull(GameEntry.MainCamera);
        Assert.NotNull(GameEntry.SDK);
        Assert.NotNull(GameEntry.GodNum);
        Assert.NotNull(GameEntry.HPBar);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ScreenSize_SetsTheDesignScale()
    {
        var config = new ConfigComponent();
        config.SetScreenSize(540, 960);

        // At a scale of 2, the screen's 960 pixels of height become 960 × 2 = 1920 design units.
        Assert.Equal(2f, config.ScreenScale);
        Assert.Equal(1920f, config.ScreenRealHeight);
    }
}
