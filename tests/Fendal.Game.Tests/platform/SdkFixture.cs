using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>A run without the start-up chain on a given data folder, its SDK component on a given bridge, with recorded events.</summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly GameHarness m_Game;

    public SdkFixture(string dataFolder, IPlatformBridge? bridge = null)
    {
        Bridge = bridge as RecordingPlatformBridge ?? new RecordingPlatformBridge();
        m_Game = new GameHarness(o => o with { StartProcedures = false, Bridge = bridge ?? Bridge }, dataFolder);
        Config = GameEntry.Config;
        Sdk = GameEntry.SDK;
        Sdk.Player = Player;
        Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => UIEvents.Add(((UIEventArgs)e).EventType));
        Services.Event.Subscribe(TaskEventArgs.EventId, (_, e) => TaskEvents.Add(((TaskEventArgs)e).EventType));
    }

    public FrameworkServices Services => m_Game.Services;

    public ConfigComponent Config { get; }

    public SDKComponent Sdk { get; }

    public RecordingPlatformBridge Bridge { get; }

    public FakePlayer Player { get; } = new();

    public LogRecorder Log => m_Game.Log;

    public List<UIEventType> UIEvents { get; } = [];

    public List<int> TaskEvents { get; } = [];

    public bool CanShowFullAD
    {
        get => Services.DataNode.GetData<bool>("play.CanShowFullAD");
        set => Services.DataNode.SetData("play.CanShowFullAD", value);
    }

    /// <summary>Delivers the queued events and steps timers by one frame of the given length.</summary>
    public void Frame(float seconds = 1f / 60f) => m_Game.App.Frame(seconds);

    public IEnumerable<PlatformCall> CallsOf(string method) => Bridge.Calls.Where(c => c.Method == method);

    public void Dispose() => m_Game.Dispose();
}
