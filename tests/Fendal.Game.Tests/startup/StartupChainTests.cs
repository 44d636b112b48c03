/*
 * Follows the game from launch to the main procedure and checks the order of procedures, what gets
 * loaded, the start values, and the entry to and exit from main. Every test builds its own
 * GameHarness and advances it with Frames or Until, then inspects services, log and analytics.
 * Subscriptions are made before the frames that raise the events, since a late subscriber would
 * miss them. Only the analytics test shares state between two runs, through a common data folder.
 */
using Fendal.Framework;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class StartupChainTests
{
    [Fact]
    public void FreshStart_LoadsEveryTableAndTheFont_ThenEntersMain()
    {
        using var game = new GameHarness();

        // What the chain sets belongs to this run: none of it is there before the run has started.
        Assert.Null(UGuiForm.MainFont);
        Assert.False(GMTimeUtils.NetTimeRequested);
        Assert.False(UIUtils.AtlasInitStarted);
        game.Until("the main procedure", () => game.App.InMainProcedure);

        // An exact count of one per name catches a table that is loaded twice as well as one that
        // is missing.
        foreach (var name in DataTableNameList.DataTableNames)
        {
            Assert.Equal(1, game.Log.Count($"Load data table '{name}' OK."));
        }

        Assert.Equal(1, game.Log.Count("Load font 'font' OK."));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
        Assert.Equal(22, game.App.Services.DataTable.Count);
        Assert.NotNull(UGuiForm.MainFont);
        // Where keeps the sending order, so this proves both that each id was sent once and that
        // 19999 came before 20010.
        Assert.Equal([19999, 20010], game.AnalyticsIds().Where(id => id is 19999 or 20010));
        Assert.True(GMTimeUtils.NetTimeRequested);
        Assert.True(UIUtils.AtlasInitStarted);
    }

    [Fact]
    public void Chain_VisitsEveryProcedureInOrder_LaunchAndSplashForOneUpdateEach()
    {
        using var game = new GameHarness();
        var seen = new List<string>();
        // The condition doubles as a recorder: each time it is evaluated it notes the current
        // procedure, and comparing with the last entry folds repeats into one. A procedure that
        // came and went between two evaluations would be missing from the list, so Launch and
        // Splash must each last long enough to be seen.
        game.Until("the chain reaches the main procedure", () =>
        {
            var name = game.App.CurrentProcedure?.GetType().Name ?? "none";
            if (seen.Count == 0 || seen[^1] != name)
            {
                seen.Add(name);
            }

            return game.App.InMainProcedure;
        });

        Assert.Equal(["ProcedureLaunch", "ProcedureSplash", "ProcedureCheckVersion", "ProcedurePreload", "ProcedureMain"], seen);
        Assert.Contains("Init resources complete.", game.Log.Messages(LogLevel.Information));
    }

    [Fact]
    public void EditorResourceMode_SkipsTheVersionCheckAndTheVariant()
    {
        using var game = new GameHarness(editorResourceMode: true);
        // Two frames are enough to be in the preload here because the version check is left out;
        // the procedure is checked at that point instead of waiting for main.
        game.Frames(2);

        Assert.IsType<ProcedurePreload>(game.App.CurrentProcedure);
        Assert.Null(game.App.Services.Resource.CurrentVariant);
        Assert.DoesNotContain("Init current variant complete.", game.Log.Messages(LogLevel.Information));
    }

    [Fact]
    public void AnalyticsOfThePreload_AreSentOncePerInstallation()
    {
        using var data = new TempFolder();
        // The first game is disposed before the second starts on the same folder, so the second
        // sees only what the first left on disk. That is what makes it a second start of the same
        // installation.
        using (var first = new GameHarness(dataFolder: data.Path))
        {
            first.Until("the first start reaches the main procedure", () => first.App.InMainProcedure);
        }

        using var second = new GameHarness(dataFolder: data.Path);
        second.Until("the second start reaches the main procedure", () => second.App.InMainProcedure);
        Assert.DoesNotContain(second.AnalyticsIds(), id => id is 19999 or 20010);
    }

    [Fact]
    public void Start_SetsTheBlackboardStartValues()
    {
        using var game = new GameHarness();
        var node = game.App.Services.DataNode;

        // Each default passed here is the opposite of the expected value, so a key that was never
        // set fails the check instead of passing through its default.
        Assert.False(node.GetData<bool>("play.CanShowFullAD", true));
        Assert.True(node.GetData<bool>("FirstSign", false));
        Assert.False(node.GetData<bool>("CheckSion", true));
        Assert.False(game.App.Services.Base.MultiTouchEnabled);
        Assert.Equal(60, game.App.Services.Base.FrameRate);
    }

    [Fact]
    public void LoadingEnd_FiredBeforeMain_StillOpensTheHomeScreen()
    {
        using var game = new GameHarness();
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets/GameMain/GMResources/DataTables/UIFormInfo.txt"));
        // The preload has not yet brought in the form table, so it is parsed and added by hand.
        // This lets the home form be looked up while the game is still ahead of main.
        Assert.True(Fendal.Data.DataTableParser.TryParseText<GMUIFormInfo>("UIFormInfo", text, null, out var forms, out _));
        game.App.Services.DataTable.AddDataTable(forms);

        var failures = new List<OpenUIFormFailureEventArgs>();
        game.App.Services.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) => failures.Add((OpenUIFormFailureEventArgs)e));
        game.App.Services.Event.Fire(null, new UIEventArgs(UIEventType.LoadingEnd));
        game.Frames(1);

        Assert.IsNotType<ProcedureMain>(game.App.CurrentProcedure);
        const string HomeAsset = "Assets/GameMain/GMResources/UI/UIForms/HomeForm.prefab";
        // After one frame the open may still be loading or may already have failed; either shows
        // that the request was made before main. The empty failure list at the end then rules out
        // the second case.
        Assert.True(game.App.Services.UI.IsLoadingUIForm(HomeAsset) || failures.Count > 0);

        game.Until("the home screen opens", () => game.App.Services.UI.HasUIForm(HomeAsset));
        Assert.Empty(failures);
    }

    [Fact]
    public void Main_FiresLoadAssetsEnd_AndRunsNoGameUntilStarted()
    {
        using var game = new GameHarness();
        var events = new List<UIEventType>();
        game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => events.Add(((UIEventArgs)e).EventType));

        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        // The extra frames give a repeated LoadAssetsEnd the chance to show up before the count is
        // checked.
        game.Frames(2);
        var main = (ProcedureMain)game.App.CurrentProcedure!;

        Assert.Equal(1, events.Count(t => t == UIEventType.LoadAssetsEnd));
        Assert.Null(main.CurrentGame);

        main.StartGame(GameMode.Arcade);
        var arcade = Assert.IsType<ArcadeGame>(main.CurrentGame);
        Assert.Equal(1, arcade.InitializeCount);
    }

    [Fact]
    public void LeavingMain_HidesEveryEntity_WithoutShuttingTheBoardDown()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        // The procedure is held in a local so that its CurrentGame can still be checked after the
        // procedure component has shut down.
        var main = (ProcedureMain)game.App.CurrentProcedure!;
        main.StartGame(GameMode.Arcade);

        game.App.Services.Procedure.Shutdown();

        Assert.Equal(1, game.App.Services.Entity.HideAllCount);
        Assert.Null(main.CurrentGame);
        // The board's own subscription outlives the procedure: it was not shut down.
        Assert.Equal(1, game.App.Services.Event.Count(ShowEntitySuccessEventArgs.EventId));
    }
}
