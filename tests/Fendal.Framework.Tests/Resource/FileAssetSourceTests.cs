/*
 * Checks that the folder-based asset source reads files below its root and refuses names that lead
 * out of it. The constructor lays out a content folder with one asset, and a text file beside it.
 * One test goes through ResourceComponent and the main-thread queue, the other calls the source
 * directly, so that both layers are shown to refuse.
 */
using Fendal.Engine;
using Fendal.TestUtils;

namespace Fendal.Framework.Tests;

public sealed class FileAssetSourceTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly string m_Root;

    public FileAssetSourceTests()
    {
        m_Root = m_Folder.File("content");
        Directory.CreateDirectory(Path.Combine(m_Root, "Assets", "GameMain"));
        File.WriteAllBytes(Path.Combine(m_Root, "Assets", "GameMain", "EnemyInfo.bytes"), [4, 5, 6]);
        // This file really exists just above the root, so a refused read cannot be mistaken for a
        // missing file.
        File.WriteAllText(m_Folder.File("secret.txt"), "outside the root");
    }

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void LoadAsset_FromFolder_ReadsTheFileAndRefusesEscapes()
    {
        var queue = new MainThreadQueue();
        var recorder = new LoadRecorder();
        var resource = new ResourceComponent(new FileAssetSource(m_Root), queue);

        resource.LoadAsset("Assets/GameMain/EnemyInfo.bytes", 100, recorder.Callbacks);
        resource.LoadAsset("Assets/GameMain/Missing.bytes", 100, recorder.Callbacks);
        resource.LoadAsset("../secret.txt", 100, recorder.Callbacks);
        Pump.Until(queue, () => recorder.Count == 3, "the three loads end");

        // The loads may end in any order, so the outcomes are looked up by asset name.
        var outcomes = recorder.Outcomes.ToDictionary(outcome => outcome.AssetName);
        Assert.Equal(new byte[] { 4, 5, 6 }, outcomes["Assets/GameMain/EnemyInfo.bytes"].Asset);
        Assert.Equal(LoadResourceStatus.NotExist, outcomes["Assets/GameMain/Missing.bytes"].Status);
        Assert.Equal(LoadResourceStatus.NotExist, outcomes["../secret.txt"].Status);
        Assert.Null(outcomes["../secret.txt"].Asset);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Assets/../../secret.txt")]
    [InlineData("Assets\\..\\..\\secret.txt")]
    public async Task Source_CalledDirectly_RefusesNamesOutsideTheRoot(string assetName)
    {
        var source = new FileAssetSource(m_Root);

        Assert.False(source.Exists(assetName));
        // Exists answers false for such a name, whereas a read throws ArgumentException.
        await Assert.ThrowsAsync<ArgumentException>(() => source.ReadAllBytesAsync(assetName, CancellationToken.None));
    }
}
