using System.Diagnostics;
using Fendal.Engine;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>
/// The framework's services and the game's registry without the start-up chain: only the network layer runs,
/// over a scripted transport, stepped one frame (1/60 s of game and real time) at a time.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public static readonly DateTimeOffset DeviceStart = new(2024, 5, 1, 4, 0, 0, TimeSpan.Zero);

    private readonly TempFolder m_Data = new();
    private bool m_Disposed;

    public NetFixture(DateTimeOffset? deviceNow = null)
    {
        Log = new LogRecorder();
        Time = new ManualTime(deviceNow ?? DeviceStart);
        Services = new FrameworkServices(new FrameworkOptions
        {
            DataFolder = m_Data.Path,
            AssetSource = new FileAssetSource(m_Data.Path),
            HttpHandler = Http,
            Time = Time,
        });

        var scene = new Engine.Scene("Net");
        var root = scene.AddRoot(new SceneObject("GameFramework"));
        Config = new ConfigComponent
        {
            ServerUrl = "http://game.test/api/",
            Device = new DeviceInfo("device-1", "test", "test"),
        };
        root.AddComponent(Config);
        Bridge.Returns["getChannel"] = "test-channel";
        root.AddComponent(new SDKComponent { Bridge = Bridge });
        GameEntry.Create(Services, scene);
    }

    public ScriptedHttp Http { get; } = new();

    public LogRecorder Log { get; }

    public ManualTime Time { get; }

    public FrameworkServices Services { get; }

    public ConfigComponent Config { get; }

    public RecordingPlatformBridge Bridge { get; } = new();

    /// <summary>Game seconds since the run started.</summary>
    public double Seconds => Services.Time.RealTime;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Services.Update(FrameSeconds);
        }
    }

    /// <summary>Steps frames until every answered request has been delivered and processed.</summary>
    public void Settle()
    {
        var clock = Stopwatch.StartNew();
        while (Services.WebRequest.RunningCount > Http.Held && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(1);
            Services.Queue.Drain();
        }

        // Delivered events are queued for the next frame; the processing timer runs in the one after.
        Frames(3);
    }

    /// <summary>Steps frames until the game clock has advanced by <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds)
    {
        var end = Seconds + seconds;
        while (Seconds < end)
        {
            Frames(1);
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Services.Dispose();
        GameEntry.Shutdown(Services);
        Log.Dispose();
        Http.Dispose();
        m_Data.Dispose();
    }
}
