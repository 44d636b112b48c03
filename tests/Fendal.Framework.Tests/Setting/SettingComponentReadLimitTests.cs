/*
 * Lays out a settings file and its backup on disk, drives SettingComponent through Load, SetInt
 * and Save, then checks the values, the log and the files left behind. Paths derive from
 * SettingsPath, and the clock stands still, so the name of a file kept aside is known beforehand.
 * The helpers write and read a backup by opening a second SettingComponent directly on the .bak
 * path. xUnit builds a new instance for each test case, so each starts with its own temporary
 * folder, which Dispose removes.
 */
using System.Runtime.InteropServices;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Framework.Tests;

/// <summary>
/// The settings file and its backup are read only when they are regular files within the size bound; anything
/// else is kept aside unread and named in the log, and the good backup is taken. A document found damaged inside
/// never becomes the backup.
/// </summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class SettingComponentReadLimitTests : IDisposable
{
    /// <summary>
    /// The suffix in KeptPath and the one spelled out in the unreadable-backup test are this
    /// instant, so all three change together.
    /// </summary>
    private static readonly FakeTimeProvider s_Clock = new(new DateTimeOffset(2026, 12, 22, 22, 45, 1, TimeSpan.Zero));

    private readonly TempFolder m_Folder = new();

    private string SettingsPath => m_Folder.File("settings.json");

    private string KeptPath => SettingsPath + ".unreadable-20261222-224501";

    public void Dispose() => m_Folder.Dispose();

    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("larger than the bound")]
    [InlineData("named pipe")]
    [InlineData("link to the backup")]
    public void AFileThatIsNotARegularOneWithinTheBound_IsKeptAsideUnread_AndTheBackupIsTaken(string kind)
    {
        WriteGoodBackup(gold: 77);
        MakeSettingsFile(kind);
        // Recording starts before Load, which is where the error line naming the kept file is
        // written.
        using var log = new LogRecorder();
        var store = new SettingComponent(SettingsPath, s_Clock);

        // False reports that the main file was not usable, even though the values now come from
        // the backup.
        Assert.False(store.Load());

        Assert.Equal(77, store.GetInt("Gold"));
        // File.Exists follows links and is false for a dangling one, so LinkTarget is checked too:
        // neither a file nor a link may remain here.
        Assert.False(File.Exists(SettingsPath) || new FileInfo(SettingsPath).LinkTarget is not null);
        Assert.True(Path.Exists(KeptPath) || new FileInfo(KeptPath).LinkTarget is not null);
        Assert.Contains(log.Messages(LogLevel.Error), line => line.Contains(KeptPath, StringComparison.Ordinal));
        Assert.True(store.Save());
        var reloaded = new SettingComponent(SettingsPath, s_Clock);
        Assert.True(reloaded.Load());
        Assert.Equal(77, reloaded.GetInt("Gold"));
    }

    [Fact]
    public void ABackupThatIsUnreadableToo_IsKeptAsideBeforeTheNextSavesReplaceIt()
    {
        File.WriteAllText(SettingsPath, "not a document");
        // The closing brace is missing, so the backup does not parse either.
        File.WriteAllText(SettingsPath + ".bak", "{\"Gold\": \"5\"");
        using var log = new LogRecorder();
        var store = new SettingComponent(SettingsPath, s_Clock);

        Assert.False(store.Load());
        store.SetInt("Gold", 1);
        Assert.True(store.Save());
        // A save turns the file before it into the backup, so it takes this second save to put the
        // file holding 1 at the .bak path.
        store.SetInt("Gold", 2);
        Assert.True(store.Save());

        Assert.Equal("{\"Gold\": \"5\"", File.ReadAllText(SettingsPath + ".bak.unreadable-20261222-224501"));
        Assert.Contains(log.Messages(LogLevel.Error), line => line.Contains(".bak.unreadable-20261222-224501", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileFoundDamagedInside_DoesNotBecomeTheBackup_TheNextGoodOneDoes()
    {
        var store = new SettingComponent(SettingsPath, s_Clock);
        store.SetInt("Gold", 1);
        Assert.True(store.Save());
        store.SetInt("Gold", 2);
        Assert.True(store.Save());
        store.SetInt("Gold", -999);
        Assert.True(store.Save());

        // Its reader finds -999 gold makes no sense: the file holding it must not replace the backup, which holds 2.
        store.KeepBackupOverCurrentFile();
        // This save replaces the file holding -999 without moving it to the backup, which stays at
        // 2.
        store.SetInt("Gold", 3);
        Assert.True(store.Save());
        Assert.Equal(2, Backup().GetInt("Gold"));

        // The hold covers one save only: this one makes the file holding 3 the backup again.
        store.SetInt("Gold", 4);
        Assert.True(store.Save());
        Assert.Equal(3, Backup().GetInt("Gold"));
    }

    private SettingComponent Backup()
    {
        var backup = new SettingComponent(SettingsPath + ".bak", s_Clock);
        Assert.True(backup.Load());
        return backup;
    }

    private void WriteGoodBackup(int gold)
    {
        var backup = new SettingComponent(SettingsPath + ".bak", s_Clock);
        backup.SetInt("Gold", gold);
        Assert.True(backup.Save());
    }

    private void MakeSettingsFile(string kind)
    {
        switch (kind)
        {
            case "link to /dev/zero":
                // The device never reaches an end, so a reader that trusted the path would not
                // finish.
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            case "larger than the bound":
                using (var file = File.Create(SettingsPath))
                {
                    // Sparse: the length is what counts, not the bytes on the disk.
                    file.SetLength(SettingComponent.MaxFileBytes + 1);
                }

                break;
            case "named pipe":
                // Opening a pipe that has no writer blocks, so the kind must be checked before
                // opening. The mode is octal 600, owner read and write, in hex because C# has no
                // octal literals.
                Assert.Equal(0, MakeFifo(SettingsPath, 0x180));
                break;
            case "link to the backup":
                // What lies behind this link is a good document, so only the check on the kind of
                // file can refuse it.
                File.CreateSymbolicLink(SettingsPath, SettingsPath + ".bak");
                break;
        }
    }

#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, which this project does not allow
    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore SYSLIB1054
}
