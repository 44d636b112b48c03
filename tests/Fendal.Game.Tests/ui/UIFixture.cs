using System.Text;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>
/// A run without the start-up chain that reads its assets from memory: test templates are added by name and
/// opened straight into a group.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly GameHarness m_Game;

    public UIFixture()
    {
        m_Game = new GameHarness(o => o with { StartProcedures = false, AssetSource = new MemorySource(m_Files, this) });
        Services.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) => Failures.Add((OpenUIFormFailureEventArgs)e));
    }

    public FrameworkServices Services => m_Game.Services;

    public UIComponent UI => Services.UI;

    public LogRecorder Log => m_Game.Log;

    public List<OpenUIFormFailureEventArgs> Failures { get; } = [];

    /// <summary>When set, each read of an asset waits for the task this gives for it (with its number among that asset's reads, from 0).</summary>
    public Func<string, int, Task>? HoldRead { get; set; }

    /// <summary>Reads of <paramref name="name"/>'s template started so far.</summary>
    public int ReadsStarted(string name)
    {
        lock (m_Files)
        {
            return m_ReadCounts.GetValueOrDefault(AssetName(name));
        }
    }

    private readonly Dictionary<string, int> m_ReadCounts = new(StringComparer.Ordinal);

    public static string AssetName(string name) => AssetUtility.GetUIFormAsset(name);

    public void AddTemplate(string name, string json) => m_Files[AssetName(name)] = Encoding.UTF8.GetBytes(json);

    /// <summary>Serves a packaged file (an atlas, a picture) at its own asset path.</summary>
    public void AddPackaged(string assetPath) => m_Files[assetPath] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, assetPath));

    /// <summary>Reads of the asset at <paramref name="assetPath"/> started so far.</summary>
    public int ReadsStartedOf(string assetPath)
    {
        lock (m_Files)
        {
            return m_ReadCounts.GetValueOrDefault(assetPath);
        }
    }

    /// <summary>Opens a test template and waits until it is open; null when it failed.</summary>
    public T? Open<T>(string name, string group = "Middle")
        where T : UIFormLogic
    {
        var failuresBefore = Failures.Count;
        UI.OpenUIForm(AssetName(name), group);
        Until($"the {name} screen opens or fails to open", () => UI.HasUIForm(AssetName(name)) || Failures.Count > failuresBefore);
        return UI.GetUIForm(AssetName(name))?.Logic as T;
    }

    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            m_Game.App.Frame(seconds);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, or fails naming <paramref name="name"/> with the screen.</summary>
    public void Until(string name, Func<bool> condition) => m_Game.Until(name, condition);

    public void Dispose() => m_Game.Dispose();

    private sealed class MemorySource(Dictionary<string, byte[]> files, UIFixture owner) : IAssetSource
    {

        public bool Exists(string assetName)
        {
            lock (files)
            {
                return files.ContainsKey(assetName);
            }
        }

        public byte[] ReadAllBytes(string assetName)
        {
            lock (files)
            {
                return files[assetName];
            }
        }

        public async Task<byte[]> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken)
        {
            int read;
            lock (files)
            {
                read = owner.m_ReadCounts.GetValueOrDefault(assetName);
                owner.m_ReadCounts[assetName] = read + 1;
            }

            if (owner.HoldRead is { } hold)
            {
                await hold(assetName, read).ConfigureAwait(false);
            }

            lock (files)
            {
                return files[assetName];
            }
        }
    }
}
