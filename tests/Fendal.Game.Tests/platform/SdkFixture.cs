using Fendal.Engine;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>The framework's services and a scene with the SDK component, on a given data folder, with recorded events.</summary>
internal sealed class SdkFixture : IDisposable
{
    public SdkFixture(string dataFolder, IPlatformBridge? bridge = null)
    {
        Log = new LogRecorder();
        Services = new FrameworkServices(new FrameworkOptions { DataFolder = dataFolder, AssetSource = new FileAssetSource(dataFolder) });
        Services.Setting.Load();
        var scene = new Engine.Scene("Test");
        var entry = scene.AddRoot(new SceneObject("GameFramework"));
        Config = entry.AddComponent(new ConfigComponent());
        Sdk = entry.AddComponent(new SDKComponent());
        Bridge = bridge as RecordingPlatformBridge ?? new RecordingPlatformBridge();
        Sdk.Bridge = bridge ?? Bridge;
        Sdk.Player = Player;
        GameEntry.Create(Services, scene);
        Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => UIEvents.Add(((UIEventArgs)e).EventType));
        Services.Event.Subscribe(TaskEventArgs.EventId, (_, e) => TaskEvents.Add(((TaskEventArgs)e).EventType));
    }

    public FrameworkServices Services { get; }

    public ConfigComponent Config { get; }

    public SDKComponent Sdk { get; }

    public RecordingPlatformBridge Bridge { get; }

    public FakePlayer Player { get; } = new();

    public LogRecorder Log { get; }

    public List<UIEventType> UIEvents { get; } = [];

    public List<int> TaskEvents { get; } = [];

    public bool CanShowFullAD
    {
        get => Services.DataNode.GetData<bool>("play.CanShowFullAD");
        set => Services.DataNode.SetData("play.CanShowFullAD", value);
    }

    /// <summary>Delivers the queued events and steps timers by one frame of the given length.</summary>
    public void Frame(float seconds = 1f / 60f) => Services.Update(seconds);

    public IEnumerable<PlatformCall> CallsOf(string method) => Bridge.Calls.Where(c => c.Method == method);

    public void Dispose()
    {
        Services.Dispose();
        GameEntry.Shutdown(Services);
        Log.Dispose();
    }
}
