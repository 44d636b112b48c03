using Fendal.Engine;
using Fendal.Framework;
using Fendal.TestUtils;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Game.Tests;

/// <summary>
/// A run without the start-up chain in which only the network layer works, over a scripted transport and a fake
/// device clock, stepped one frame (1/60 s of game and real time) at a time.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public static readonly DateTimeOffset DeviceStart = new(2024, 5, 1, 4, 0, 0, TimeSpan.Zero);

    private readonly GameHarness m_Game;
    private bool m_Disposed;

    public NetFixture(DateTimeOffset? deviceNow = null)
    {
        Time = new FakeTimeProvider(deviceNow ?? DeviceStart);
        Bridge.Returns["getChannel"] = "test-channel";
        m_Game = new GameHarness(o => o with
        {
            StartProcedures = false,
            HttpHandler = Http,
            Time = Time,
            Bridge = Bridge,
            Device = new DeviceInfo("device-1", "test", "test"),
            ServerUrl = "http://game.test/api/",
        });

        // Held requests never finish: frames must not wait for them.
        m_Game.Host.WaitForWork = false;
        Config = GameEntry.Config;
    }

    public ScriptedHttp Http { get; } = new();

    public LogRecorder Log => m_Game.Log;

    public FakeTimeProvider Time { get; }

    public FrameworkServices Services => m_Game.Services;

    public ConfigComponent Config { get; }

    public RecordingPlatformBridge Bridge { get; } = new();

    /// <summary>Game seconds since the run started.</summary>
    public double Seconds => Services.Time.RealTime;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            m_Game.App.Frame(FrameSeconds);
        }
    }

    /// <summary>Steps frames until every answered request has been delivered and processed.</summary>
    public void Settle()
    {
        m_Game.App.MakeCurrent();
        Assert.True(
            OutsideWork.Until(() => Services.WebRequest.RunningCount <= Http.Held, Services.Queue),
            "the scripted answers never came back");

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
        m_Game.Dispose();
        Http.Dispose();
    }
}
