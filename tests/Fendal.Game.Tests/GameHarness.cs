using System.Diagnostics;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>
/// A real run of the game on a fresh data folder, stepped with a fixed frame time. Asset loads finish on
/// other threads, so waiting pumps frames until a condition holds, up to a wall-clock bound.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly TempFolder? m_OwnedData;

    public GameHarness(string? assetRoot = null, string? dataFolder = null, bool editorResourceMode = false, HttpMessageHandler? http = null)
    {
        if (dataFolder is null)
        {
            m_OwnedData = new TempFolder();
            dataFolder = m_OwnedData.Path;
        }

        DataFolder = dataFolder;
        Log = new LogRecorder();
        Bridge = new RecordingPlatformBridge();
        App = GameApp.Create(new GameAppOptions
        {
            DataFolder = dataFolder,
            AssetRoot = assetRoot ?? AppContext.BaseDirectory,
            RandomSeed = 7,
            Bridge = Bridge,
            EditorResourceMode = editorResourceMode,
            // No test reaches a real server unless it asks for one: every request fails as if offline.
            HttpHandler = http ?? new OfflineHandler(),
        });
    }

    public string DataFolder { get; }

    public LogRecorder Log { get; }

    public RecordingPlatformBridge Bridge { get; }

    public GameApp App { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            App.Frame(FrameSeconds);
        }
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the bound.</summary>
    public bool RunUntil(Func<bool> condition, double maxWallSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > maxWallSeconds)
            {
                return false;
            }

            App.Frame(FrameSeconds);
            if (App.Services.Resource.LoadingCount + App.Services.Resource.WaitingCount > 0)
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>
    /// Runs to the main procedure with the player's record, then takes the loading screen away before its bar ends:
    /// it then never reports the player ready, so no home screen (and no board) comes up over a screen under test.
    /// </summary>
    public void StartWithoutHomeScreen()
    {
        Assert.True(RunUntil(() => App.InMainProcedure && PlayerService.HasInstance));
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

    /// <summary>Analytics ids sent through the bridge, in order.</summary>
    public IEnumerable<int> AnalyticsIds() =>
        Bridge.Calls.Where(c => c.Method == "onEvent" && c.Args.Length > 0 && c.Args[0] is int).Select(c => (int)c.Args[0]);

    public void Dispose()
    {
        App.Dispose();
        Log.Dispose();
        m_OwnedData?.Dispose();
    }

    /// <summary>A transport with no network: every request fails to connect.</summary>
    public sealed class OfflineHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("No network in this test."));
    }
}
