/*
 * Tests the loading screen: the date rule of review mode, the time that login and bar take, and
 * what is shown when a data table can not be read. Apart from the date rule, each test builds a
 * whole game, runs it until the Loading form can be found through the UI service and then reads
 * that form's state. Durations are measured in game time or in counted frames, not by the
 * machine's clock.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class LoadingTests
{
    /// <summary>
    /// The month decides before the day: 1 March is within 15 August although 31 December is not. A
    /// configured 0, 0 lies before every date, so review mode is off even on 1 January.
    /// </summary>
    [Theory]
    [InlineData(8, 15, 8, 15, true)]
    [InlineData(8, 16, 8, 15, false)]
    [InlineData(3, 1, 8, 15, true)]
    [InlineData(12, 31, 8, 15, false)]
    [InlineData(1, 1, 0, 0, false)]
    [InlineData(8, 15, 0, 0, false)]
    public void ReviewMode_IsOnUpToTheConfiguredDay_WhateverTheYear(int month, int day, int configMonth, int configDay, bool review)
    {
        foreach (var year in new[] { 2025, 2031 })
        {
            Assert.Equal(review, Loading.IsReviewDay(new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Unspecified), configMonth, configDay));
        }
    }

    [Fact]
    public void WithNoServer_TheGameStillReachesTheHomeScreenStep_AboutSevenSecondsAfterStart()
    {
        using var game = new GameHarness();
        // -1 means not seen yet, as 0 would be a valid game time. Both times are stored once, at
        // the first sighting.
        var loadingEndAt = -1.0;
        var loginStartAt = -1.0;
        game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) =>
        {
            var type = ((UIEventArgs)e).EventType;
            if (type == UIEventType.LoadingEnd && loadingEndAt < 0)
            {
                loadingEndAt = game.App.Services.Time.GameTime;
            }
        });

        game.Until(
            "the loading bar ends without a server",
            () =>
            {
                // The condition also serves as a probe: it is evaluated while the game runs, and
                // so catches the time at which a login is first counted.
                if (loginStartAt < 0 && game.App.Services.UI.GetUIForm(Loading.AssetName)?.Logic is Loading { LoginCount: > 0 })
                {
                    loginStartAt = game.App.Services.Time.GameTime;
                }

                return loadingEndAt >= 0;
            },
            seconds: 60);

        // Once the login is sent, it waits out its five-second time-out, then the bar runs two seconds.
        Assert.InRange(loadingEndAt - loginStartAt, 6.9, 7.4);
        Assert.Contains("开始加载", game.Log.Messages(LogLevel.Information));
        Assert.DoesNotContain("登录成功", game.Log.Messages(LogLevel.Information));
        Assert.Contains(20001, game.AnalyticsIds());
        Assert.Contains(20002, game.AnalyticsIds());
        Assert.True(PlayerService.Instance.IsLoaded);
    }

    [Fact]
    public void BarTakesTwoSecondsOfGameTime_WhateverTheFrameRate()
    {
        using var game = new GameHarness();
        game.Until("the loading screen shows in the main procedure", () => game.App.Services.UI.GetUIForm(Loading.AssetName) is not null && game.App.InMainProcedure);
        var loading = (Loading)game.App.Services.UI.GetUIForm(Loading.AssetName)!.Logic!;
        game.Until("the loading bar is still running", () => !loading.End, seconds: 60);

        var frames = 0;
        while (!loading.End)
        {
            game.App.Frame(0.1f);
            frames++;
        }

        // Counting starts when End is seen to be false. Two seconds in steps of 0.1 s are 20
        // frames, with one to spare on either side.
        Assert.InRange(frames, 19, 21);
        Assert.Equal(1f, loading.LoadingImg!.FillAmount);
    }

    [Fact]
    public void AFailedDataTable_ShowsThatTheGameCouldNotLoad_InsteadOfTheLogin()
    {
        using var assets = BadTableTests.CopyOfAssets();
        // The damage is done in a copy, so other tests keep their tables, and before the game is
        // built on that folder.
        File.WriteAllBytes(Path.Combine(assets.Path, "Assets/GameMain/GMResources/DataTables/MapInfo.bytes"), [1, 2, 3]);
        using var game = new GameHarness(assetRoot: assets.Path);

        game.Until("the loading screen says the game could not load", () => game.App.Services.UI.GetUIForm(Loading.AssetName)?.Logic is Loading { DataErrorGO.ActiveSelf: true });
        var loading = (Loading)game.App.Services.UI.GetUIForm(Loading.AssetName)!.Logic!;
        Assert.False(loading.NetLoginGO!.ActiveSelf);
        // The game must stay in the preload step and not go on with a table missing.
        Assert.IsType<ProcedurePreload>(game.App.CurrentProcedure);
    }
}
