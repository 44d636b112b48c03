using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>
/// The one test world: a real run of the game on a fresh data folder, driven by the headless host at a fixed
/// step. The constructor's <c>configure</c> shapes the run's options, so a test can leave parts out (the start-up chain,
/// the packaged assets) or put in its own (a scripted transport, a fake clock) without a set-up of its own.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public const float FrameSeconds = HeadlessHost.FrameSeconds;

    private readonly TempFolder? m_OwnedData;

    public GameHarness(string? assetRoot = null, string? dataFolder = null, bool editorResourceMode = false, HttpMessageHandler? http = null)
        : this(o => o with
        {
            AssetRoot = assetRoot ?? o.AssetRoot,
            EditorResourceMode = editorResourceMode,
            HttpHandler = http ?? o.HttpHandler,
        }, dataFolder)
    {
    }

    public GameHarness(Func<GameRunOptions, GameRunOptions> configure, string? dataFolder = null)
    {
        ArgumentNullException.ThrowIfNull(configure);
        if (dataFolder is null)
        {
            m_OwnedData = new TempFolder();
            dataFolder = m_OwnedData.Path;
        }

        DataFolder = dataFolder;
        Log = new LogRecorder();
        Bridge = new RecordingPlatformBridge();
        var options = configure(new GameRunOptions
        {
            DataFolder = dataFolder,
            AssetRoot = AppContext.BaseDirectory,
            RandomSeed = 7,
            Bridge = Bridge,
            Logger = Log,
            // No test reaches a real server unless it asks for one: every request fails as if offline.
            HttpHandler = new OfflineHandler(),
        });
        Bridge = options.Bridge as RecordingPlatformBridge ?? Bridge;
        Host = HeadlessHost.Start(options);

        // Answers the script holds back come when the test says so: frames never wait for them.
        if (options.HttpHandler is ScriptedHttp scripted)
        {
            Host.HeldWork = () => scripted.Held;
        }
    }

    public string DataFolder { get; }

    public LogRecorder Log { get; }

    public RecordingPlatformBridge Bridge { get; }

    public HeadlessHost Host { get; }

    public GameRun App => Host.Run;

    public FrameworkServices Services => Host.Run.Services;

    public void Frames(int count)
    {
        App.MakeCurrent();
        Host.Frames(count);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within <paramref name="seconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = HeadlessHost.StepSeconds) => Host.RunUntil(condition, seconds);

    /// <summary>A named action of the test; a failure names it and shows the screen.</summary>
    public void Step(string name, Action action) => Host.Step(name, action);

    /// <summary>Steps frames until <paramref name="condition"/> holds, or fails naming <paramref name="name"/> with the screen after <paramref name="seconds"/> of game time.</summary>
    public void Until(string name, Func<bool> condition, double seconds = HeadlessHost.StepSeconds) => Host.Until(name, condition, seconds);

    /// <summary>
    /// Runs to the main procedure with the player's record, then takes the loading screen away before its bar ends:
    /// it then never reports the player ready, so no home screen (and no board) comes up over a screen under test.
    /// </summary>
    public void StartWithoutHomeScreen()
    {
        Until("the main procedure has the player's record", () => App.InMainProcedure && PlayerService.HasInstance);
        var ui = App.Services.UI;
        if (ui.GetUIForm(Loading.AssetName) is { } loading)
        {
            ui.CloseUIForm(loading);
        }
    }

    /// <summary>Presses and releases at a screen pixel (y up) through the real input path.</summary>
    public void Tap(System.Numerics.Vector2 screen, int fingerId = 0)
    {
        var input = App.Input.State;
        input.PointerDown(fingerId, screen);
        Frames(2);
        input.PointerUp(fingerId, screen);
        Frames(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames and releases at <paramref name="to"/> (screen pixels).</summary>
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int fingerId = 0, int steps = 6)
    {
        var input = App.Input.State;
        input.PointerDown(fingerId, from);
        Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            input.PointerMove(fingerId, System.Numerics.Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }

        input.PointerUp(fingerId, to);
        Frames(2);
    }

    /// <summary>Moves the mouse to a screen pixel (y up) and turns its wheel there by <paramref name="notches"/> (below zero towards the player), one frame.</summary>
    public void Wheel(System.Numerics.Vector2 screen, float notches)
    {
        var input = App.Input.State;
        input.PointerMove(Engine.InputState.MousePointerId, screen);
        input.Scroll(new System.Numerics.Vector2(0f, notches));
        Frames(1);
    }

    /// <summary>Analytics ids sent through the bridge, in order.</summary>
    public IEnumerable<int> AnalyticsIds() =>
        Bridge.Calls.Where(c => c.Method == "onEvent" && c.Args.Length > 0 && c.Args[0] is int).Select(c => (int)c.Args[0]);

    /// <summary>Ends the run as a killed process: nothing more is written.</summary>
    public void Kill()
    {
        App.Kill();
        Dispose();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        m_OwnedData?.Dispose();
    }
}
