using System.Diagnostics;
using System.Text;
using Fendal.Engine;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>
/// The framework's services with the game's UI set-up, reading assets from memory: test templates are added by
/// name and opened straight into a group. Fills <see cref="GameEntry"/> for the run.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly TempFolder m_Data = new();

    public UIFixture()
    {
        Log = new LogRecorder();
        Services = new FrameworkServices(new FrameworkOptions { DataFolder = m_Data.Path, AssetSource = new MemorySource(m_Files) });
        var scene = new Engine.Scene("Test");
        var ui = scene.AddRoot(new SceneObject("UI", isUI: true));
        ui.AddChild(new SceneObject("UI Form Instances", isUI: true));
        GameEntry.Create(Services, scene);
        UISetup.Configure(Services.UI, scene);
        Services.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) => Failures.Add((OpenUIFormFailureEventArgs)e));
    }

    public FrameworkServices Services { get; }

    public UIComponent UI => Services.UI;

    public LogRecorder Log { get; }

    public List<OpenUIFormFailureEventArgs> Failures { get; } = [];

    public static string AssetName(string name) => AssetUtility.GetUIFormAsset(name);

    public void AddTemplate(string name, string json) => m_Files[AssetName(name)] = Encoding.UTF8.GetBytes(json);

    /// <summary>Opens a test template and waits until it is open; null when it failed.</summary>
    public T? Open<T>(string name, string group = "Middle")
        where T : UIFormLogic
    {
        var failuresBefore = Failures.Count;
        UI.OpenUIForm(AssetName(name), group);
        Assert.True(RunUntil(() => UI.HasUIForm(AssetName(name)) || Failures.Count > failuresBefore));
        return UI.GetUIForm(AssetName(name))?.Logic as T;
    }

    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Services.Update(seconds);
        }
    }

    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20)
            {
                return false;
            }

            Services.Update(1f / 60f);
            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        Services.Dispose();
        GameEntry.Shutdown(Services);
        m_Data.Dispose();
        Log.Dispose();
    }

    private sealed class MemorySource(Dictionary<string, byte[]> files) : IAssetSource
    {
        public bool Exists(string assetName)
        {
            lock (files)
            {
                return files.ContainsKey(assetName);
            }
        }

        public Task<byte[]> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken)
        {
            lock (files)
            {
                return Task.FromResult(files[assetName]);
            }
        }
    }
}
