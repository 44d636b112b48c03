/*
 * Covers settings files that cannot be read: Load returns false, moves the file aside under a name
 * with a time stamp, logs an error with that name and leaves an empty store that can be saved
 * again. The clock is fixed so that the kept name is known in advance. Because the tests read the
 * process-wide log, the class belongs to the collection that runs alone.
 */
using System.Text;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Framework.Tests;

[Collection(FrameworkLogCollection.Name)]
public sealed class SettingComponentUnreadableFileTests : IDisposable
{
    /// <summary>
    /// Nothing advances this clock, so tests can share it: 22:45:01 UTC always gives the "224501"
    /// at the end of KeptPath.
    /// </summary>
    private static readonly FakeTimeProvider s_Clock = new(new DateTimeOffset(2026, 12, 22, 22, 45, 1, TimeSpan.Zero));

    private readonly TempFolder m_Folder = new();

    private string SettingsPath => m_Folder.File("settings.json");

    private string KeptPath => SettingsPath + ".unreadable-20261222-224501";

    /// <summary>
    /// The first item only labels the case in the failure message. The array and the bare string
    /// are valid JSON, but their root is not an object, so they hold no named settings.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableDocuments => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("UsetData=1") },
        { "empty file", [] },
        { "cut short", Encoding.UTF8.GetBytes("{\"UsetData\": \"{\\\"Gold\\\"") },
        { "array", Encoding.UTF8.GetBytes("[\"a\", \"b\"]") },
        { "bare string", Encoding.UTF8.GetBytes("\"a\"") },
        { "trailing comma", Encoding.UTF8.GetBytes("{\"a\": \"1\",}") },
        { "invalid UTF-8", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x22, 0x31, 0x22, 0x7D] },
    };

    public void Dispose() => m_Folder.Dispose();

    [Theory]
    [MemberData(nameof(UnreadableDocuments))]
    public void Load_UnreadableFile_IsKeptAsideAndLaterSavesLeaveItAlone(string kind, byte[] contents)
    {
        File.WriteAllBytes(SettingsPath, contents);
        var store = new SettingComponent(SettingsPath, s_Clock);
        using var log = new LogRecorder();

        Assert.False(store.Load(), kind);

        Assert.Equal(0, store.Count);
        // The file is moved and not copied, so the next save starts from a free path.
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(contents, File.ReadAllBytes(KeptPath));
        Assert.Contains(log.Messages(LogLevel.Error), line => line.Contains(KeptPath, StringComparison.Ordinal));

        // Two saves are needed: only the second finds an earlier settings file to back up, and
        // neither may touch the kept one.
        store.SetInt("Gold", 5);
        Assert.True(store.Save());
        store.SetInt("Gold", 6);
        Assert.True(store.Save());

        Assert.Equal(contents, File.ReadAllBytes(KeptPath));
        var reloaded = new SettingComponent(SettingsPath, s_Clock);
        Assert.True(reloaded.Load());
        Assert.Equal(6, reloaded.GetInt("Gold"));
    }

    [Fact]
    public void Load_UnreadableAgainAtTheSameSecond_KeepsBothFiles()
    {
        var first = new SettingComponent(SettingsPath, s_Clock);
        File.WriteAllText(SettingsPath, "first");
        Assert.False(first.Load());
        File.WriteAllText(SettingsPath, "second");
        // The first Load has already taken the plain kept name, and this file takes "-1", so the
        // second Load has to go on to "-2" without overwriting either.
        File.WriteAllText(KeptPath + "-1", "someone else's");
        using var log = new LogRecorder();

        Assert.False(new SettingComponent(SettingsPath, s_Clock).Load());

        Assert.Equal("first", File.ReadAllText(KeptPath));
        Assert.Equal("someone else's", File.ReadAllText(KeptPath + "-1"));
        Assert.Equal("second", File.ReadAllText(KeptPath + "-2"));
        Assert.Contains(log.Messages(LogLevel.Error), line => line.Contains(KeptPath + "-2", StringComparison.Ordinal));
    }
}
