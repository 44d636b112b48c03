/*
 * Exercises the asset loader from request to callback: name checks, priorities and slots, reading,
 * decoding, extension mapping and error statuses. A load does its work off the main thread and
 * posts its outcome to the MainThreadQueue, and callbacks run when the test drains that queue.
 * Pump.WaitFor waits without draining, to watch what happens in the background; Pump.Until drains
 * while it waits. FakeAssetSource supplies the files, can hold reads back until they are released,
 * and notes which names it was asked for. LoadRecorder keeps the outcomes, each with the thread it
 * arrived on.
 */
using System.Text;
using Fendal.Engine;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Framework.Tests;

public sealed class ResourceComponentTests
{
    private const string TableAsset = "Assets/GameMain/GMResources/DataTables/EnemyInfo.bytes";

    private readonly MainThreadQueue m_Queue = new();
    private readonly LoadRecorder m_Recorder = new();
    /// <summary>
    /// Taken when the test object is built. The comparisons with it rely on the test body, which
    /// drains the queue, running on that same thread.
    /// </summary>
    private readonly int m_MainThread = Environment.CurrentManagedThreadId;

    [Fact]
    public void LoadAsset_Success_IsDeliveredOnlyWhenTheQueueIsDrained()
    {
        var source = new FakeAssetSource().Add(TableAsset, [1, 2, 3]);
        var resource = new ResourceComponent(source, m_Queue);
        var userData = new object();

        resource.LoadAsset(TableAsset, 100, m_Recorder.Callbacks, userData);
        // Waits without draining, so the finished load is still in the queue. The count of 0 that
        // follows then proves that no callback ran on the background thread.
        Pump.WaitFor(() => m_Queue.PendingCount > 0, "the load posts its outcome");

        Assert.Equal(0, m_Recorder.Count);
        m_Queue.Drain();
        var outcome = m_Recorder.Single();
        Assert.Equal(LoadResourceStatus.Success, outcome.Status);
        Assert.Equal(TableAsset, outcome.AssetName);
        Assert.Equal(new byte[] { 1, 2, 3 }, outcome.Asset);
        Assert.Same(userData, outcome.UserData);
        Assert.True(outcome.Duration >= 0f);
        Assert.Equal(m_MainThread, outcome.ThreadId);
    }

    [Fact]
    public void LoadAsset_MissingAsset_FailsWithItsName()
    {
        var resource = new ResourceComponent(new FakeAssetSource(), m_Queue);

        // The source is empty. The failure must still carry the asset name and the user data, and
        // arrive on the draining thread.
        resource.LoadAsset(TableAsset, 0, m_Recorder.Callbacks, "user");
        Pump.Until(m_Queue, () => m_Recorder.Count > 0, "the failure");

        var outcome = m_Recorder.Single();
        Assert.Equal(LoadResourceStatus.NotExist, outcome.Status);
        Assert.Equal(TableAsset, outcome.AssetName);
        Assert.Contains(TableAsset, outcome.ErrorMessage, StringComparison.Ordinal);
        Assert.Equal("user", outcome.UserData);
        Assert.Equal(m_MainThread, outcome.ThreadId);
    }

    [Theory]
    [InlineData("vanished", LoadResourceStatus.NotExist)]
    [InlineData("io", LoadResourceStatus.AssetError)]
    [InlineData("bug", LoadResourceStatus.AssetError)]
    public void LoadAsset_ReadThatThrows_StillEndsInOneFailure(string fault, LoadResourceStatus expected)
    {
        // The file is present, so the error can come from the read alone. The "vanished" case
        // stands for a file that disappears between the existence check and the read.
        var source = new FakeAssetSource().Add(TableAsset, [1]);
        // FileNotFoundException derives from IOException, so the loader has to tell it apart
        // before treating other I/O errors as AssetError. An unexpected exception type must end
        // the load in the same way instead of being lost.
        source.ReadFault = fault switch
        {
            "vanished" => new FileNotFoundException("gone meanwhile"),
            "io" => new IOException("disk on fire"),
            _ => new InvalidOperationException("source bug"),
        };
        var resource = new ResourceComponent(source, m_Queue);

        resource.LoadAsset(TableAsset, 0, m_Recorder.Callbacks);
        Pump.Until(m_Queue, () => m_Recorder.Count > 0, "the failure");

        var outcome = m_Recorder.Single();
        Assert.Equal(expected, outcome.Status);
        Assert.Contains(TableAsset, outcome.ErrorMessage, StringComparison.Ordinal);
        // For a failed read the message must also hold the exception's own text, since the status
        // alone does not tell the cause.
        if (expected == LoadResourceStatus.AssetError)
        {
            Assert.Contains(source.ReadFault.Message, outcome.ErrorMessage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void LoadAsset_OneSlot_ReadsByPriorityThenByArrival()
    {
        // The two arrays belong together by index: "high-1" has priority 100 and "mid" has 50.
        string[] names = ["first", "low-1", "high-1", "low-2", "mid", "high-2"];
        int[] priorities = [0, 0, 100, 0, 50, 100];
        var source = new FakeAssetSource { HoldReads = true };
        foreach (var name in names)
        {
            source.Add(name, Encoding.UTF8.GetBytes(name));
        }

        var resource = new ResourceComponent(source, m_Queue, maxConcurrentLoads: 1);
        resource.LoadAsset(names[0], priorities[0], m_Recorder.Callbacks);
        // The first read must hold the only slot before the others are requested. They then all
        // wait, and their start order depends on the loader's choice alone.
        Pump.WaitFor(() => source.Reads.Count == 1, "the first read starts");
        for (var i = 1; i < names.Length; i++)
        {
            resource.LoadAsset(names[i], priorities[i], m_Recorder.Callbacks);
        }

        Assert.Equal(1, resource.LoadingCount);
        Assert.Equal(5, resource.WaitingCount);
        // "first" leads despite priority 0 because the slot was free when it came. Then 100 goes
        // before 50 and 50 before 0, with equal priorities in order of arrival.
        string[] expected = ["first", "high-1", "high-2", "mid", "low-1", "low-2"];
        for (var i = 0; i < expected.Length; i++)
        {
            var started = i + 1;
            // The read must have started before it can be looked up by index. Releasing it frees
            // the slot, which lets the next round see exactly one more read.
            Pump.WaitFor(() => source.Reads.Count == started, $"read {started} starts");
            source.Release(source.Reads[i]);
        }

        Pump.Until(m_Queue, () => m_Recorder.Count == names.Length, "every load ends");
        Assert.Equal(expected, source.Reads);
        // With one slot no two loads overlap, so the outcomes arrive in the order of the reads.
        Assert.Equal(expected, m_Recorder.Outcomes.Select(outcome => outcome.AssetName));
        Assert.Equal(1, source.MaxInFlight);
        Assert.Equal(0, resource.WaitingCount);
    }

    [Fact]
    public void LoadAsset_MoreRequestsThanSlots_WaitForAFreeSlot()
    {
        var source = new FakeAssetSource { HoldReads = true }.Add("a", [1]).Add("b", [2]).Add("c", [3]);
        var resource = new ResourceComponent(source, m_Queue, maxConcurrentLoads: 2);

        resource.LoadAsset("a", 0, m_Recorder.Callbacks);
        resource.LoadAsset("b", 0, m_Recorder.Callbacks);
        resource.LoadAsset("c", 0, m_Recorder.Callbacks);

        // Checked straight after the calls, with nothing drained: a slot is taken within LoadAsset
        // itself, not when the read begins.
        Assert.Equal(2, resource.LoadingCount);
        Assert.Equal(1, resource.WaitingCount);
        Pump.WaitFor(() => source.Reads.Count == 2, "two reads start");
        source.Release("a");
        // This wait does not drain the queue, so it shows that a freed slot is filled without help
        // from the main thread.
        Pump.WaitFor(() => source.Reads.Count == 3, "the waiting read starts");
        source.Release("b");
        source.Release("c");
        Pump.Until(m_Queue, () => m_Recorder.Count == 3, "every load ends");
        Assert.All(m_Recorder.Outcomes, outcome => Assert.Equal(LoadResourceStatus.Success, outcome.Status));
        Assert.Equal(2, source.MaxInFlight);
        Assert.Equal(0, resource.LoadingCount);
    }

    /// <summary>
    /// The names cover parent steps, absolute and drive paths, backslashes, a null character, empty
    /// and dot segments, and the empty name. "Assets/.." would end at the root itself and is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Assets/../../secret.txt")]
    [InlineData("Assets/..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("Assets\\GameMain\\x.bytes")]
    [InlineData("Assets/x.bytes\0.png")]
    [InlineData("Assets//x.bytes")]
    [InlineData("./x.bytes")]
    [InlineData("")]
    public void LoadAsset_NameThatCouldLeaveTheRoot_IsRefusedWithoutAskingTheSource(string assetName)
    {
        // The file is stored under the very name that is tested, so a loader that skipped the name
        // check would find it and succeed.
        var source = new FakeAssetSource().Add(assetName, [1]);
        var resource = new ResourceComponent(source, m_Queue);

        resource.LoadAsset(assetName, 0, m_Recorder.Callbacks);

        // Even an immediate refusal goes through the queue, so callers never get a callback from
        // inside LoadAsset.
        Assert.Equal(0, m_Recorder.Count);
        Pump.Until(m_Queue, () => m_Recorder.Count > 0, "the refusal");
        var outcome = m_Recorder.Single();
        Assert.Equal(LoadResourceStatus.NotExist, outcome.Status);
        Assert.Contains("refused", outcome.ErrorMessage, StringComparison.Ordinal);
        Assert.Contains($"'{assetName}'", outcome.ErrorMessage, StringComparison.Ordinal);
        // The source notes names from both Exists and asynchronous reads, so an empty list proves
        // that the refusal came before either.
        Assert.Empty(source.Asked);
    }

    [Fact]
    public void LoadAsset_WithDecoder_DecodesOffTheMainThreadByCaseInsensitiveExtension()
    {
        // The first name ends in upper-case ".TXT" while the decoder is registered for ".txt". The
        // second has no decoder and must arrive as its raw bytes.
        var source = new FakeAssetSource().Add("UI/Tip.TXT", Encoding.UTF8.GetBytes("你好")).Add("UI/Raw.bin", [7]);
        var resource = new ResourceComponent(source, m_Queue);
        var decodeThread = 0;
        string? decodedName = null;
        resource.RegisterDecoder(".txt", (name, bytes) =>
        {
            decodeThread = Environment.CurrentManagedThreadId;
            decodedName = name;
            return Encoding.UTF8.GetString(bytes);
        });

        resource.LoadAsset("UI/Tip.TXT", 0, m_Recorder.Callbacks);
        resource.LoadAsset("UI/Raw.bin", 0, m_Recorder.Callbacks);
        Pump.Until(m_Queue, () => m_Recorder.Count == 2, "both loads end");

        var outcomes = m_Recorder.Outcomes.ToDictionary(outcome => outcome.AssetName);
        Assert.Equal("你好", outcomes["UI/Tip.TXT"].Asset);
        Assert.Equal(new byte[] { 7 }, outcomes["UI/Raw.bin"].Asset);
        Assert.Equal("UI/Tip.TXT", decodedName);
        // Zero is the starting value, so this proves that the decoder ran at all. Without it, the
        // comparison with the main thread would pass even if the decoder had never been called.
        Assert.NotEqual(0, decodeThread);
        Assert.NotEqual(m_MainThread, decodeThread);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadAsset_DecoderThatFailsOrGivesNothing_IsAnAssetError(bool throws)
    {
        var source = new FakeAssetSource().Add("Entities/Pig.prefab", Encoding.UTF8.GetBytes("{"));
        var resource = new ResourceComponent(source, m_Queue);
        // A decoder that returns null counts as a failure just like one that throws; otherwise a
        // success would reach the caller without an asset.
        resource.RegisterDecoder(".prefab", (_, _) => throws ? throw new FormatException("unexpected end of template") : null!);

        resource.LoadAsset("Entities/Pig.prefab", 0, m_Recorder.Callbacks);
        Pump.Until(m_Queue, () => m_Recorder.Count > 0, "the failure");

        var outcome = m_Recorder.Single();
        Assert.Equal(LoadResourceStatus.AssetError, outcome.Status);
        Assert.Contains("Entities/Pig.prefab", outcome.ErrorMessage, StringComparison.Ordinal);
        if (throws)
        {
            Assert.Contains("unexpected end of template", outcome.ErrorMessage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void LoadAsset_MappedExtension_ReadsAndDecodesThePackagedFile()
    {
        var source = new FakeAssetSource().Add("Assets/Music/bgm_main.ogg", [0x4F, 0x67, 0x67, 0x53]);
        var resource = new ResourceComponent(source, m_Queue);
        // Requests for ".mp3" are read from the ".ogg" file, and the decoder is chosen by the
        // mapped extension as well, which is why it is registered for ".ogg".
        resource.MapExtension(".mp3", ".ogg");
        resource.RegisterDecoder(".ogg", (name, bytes) => $"{name}:{bytes.Length}");

        resource.LoadAsset("Assets/Music/bgm_main.MP3", 20, m_Recorder.Callbacks);
        resource.LoadAsset("Assets/Music/missing.mp3", 20, m_Recorder.Callbacks);
        Pump.Until(m_Queue, () => m_Recorder.Count == 2, "both loads end");

        var outcomes = m_Recorder.Outcomes.ToDictionary(outcome => outcome.AssetName);
        // The decoder gets the name as requested, with ".MP3", but the bytes of the ".ogg" file;
        // the 4 is their count.
        Assert.Equal("Assets/Music/bgm_main.MP3:4", outcomes["Assets/Music/bgm_main.MP3"].Asset);
        var missing = outcomes["Assets/Music/missing.mp3"];
        Assert.Equal(LoadResourceStatus.NotExist, missing.Status);
        Assert.Contains("Assets/Music/missing.mp3", missing.ErrorMessage, StringComparison.Ordinal);
        // The message gives both the requested and the mapped name, so a reader of the log can see
        // which file was looked for.
        Assert.Contains("Assets/Music/missing.ogg", missing.ErrorMessage, StringComparison.Ordinal);
        Assert.DoesNotContain(source.Asked, name => name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The name with ".." would resolve to the existing file, yet the answer is no, because
    /// HasAsset refuses the same kinds of name as a load does.
    /// </summary>
    [Theory]
    [InlineData("Assets/Music/bgm_main.ogg", true)]
    [InlineData("Assets/Music/bgm_main.mp3", true)]
    [InlineData("Assets/Music/bgm_main.MP3", true)]
    [InlineData("Assets/Music/missing.mp3", false)]
    [InlineData("Assets/Music/../Music/bgm_main.ogg", false)]
    [InlineData("/Assets/Music/bgm_main.ogg", false)]
    [InlineData("", false)]
    public void HasAsset_AnswersForTheFileALoadWouldRead_AndNeverAsksForARefusedName(string assetName, bool expected)
    {
        var source = new FakeAssetSource().Add("Assets/Music/bgm_main.ogg", [1]);
        var resource = new ResourceComponent(source, m_Queue);
        resource.MapExtension(".mp3", ".ogg");

        Assert.Equal(expected, resource.HasAsset(assetName));
        // Names that reach the source are already mapped to ".ogg". For refused names the list is
        // empty, and Assert.All passes on an empty list.
        Assert.All(source.Asked, name => Assert.Matches("^Assets/Music/[a-z_]+\\.ogg$", name));
        // HasAsset answers directly and posts nothing to the queue.
        Assert.Equal(0, m_Queue.PendingCount);
    }

    [Fact]
    public void HasAsset_SourceThatFails_IsANo_WithAWarning()
    {
        using var log = new LogRecorder();
        var source = new FakeAssetSource { ExistsFault = new UnauthorizedAccessException("denied") };
        var resource = new ResourceComponent(source, m_Queue);

        Assert.False(resource.HasAsset(TableAsset));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(TableAsset, StringComparison.Ordinal) && m.Contains("denied", StringComparison.Ordinal));
    }

    [Fact]
    public void InitResources_CompletesThroughTheQueue()
    {
        var resource = new ResourceComponent(new FakeAssetSource(), m_Queue);
        var completed = 0;

        resource.InitResources(() => completed++);

        // Completion is posted and not called from inside InitResources, so a caller can finish
        // its own setup first. One drain then runs it exactly once.
        Assert.Equal(0, completed);
        m_Queue.Drain();
        Assert.Equal(1, completed);
    }
}
