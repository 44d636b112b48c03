/*
 * Checks the file behind DeviceSecret.Load, using a temporary folder for each case. The first test
 * loads twice to show that the value is made once and then read back; the second plants a file
 * beforehand to see whether it is kept or replaced. Both also check the file's permissions, except
 * on Windows, where Unix modes do not apply.
 */
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Platform;

/// <summary>The installation's secret: made once, kept beside the settings where only its owner reads it, never shown.</summary>
public sealed class DeviceSecretTests
{
    /// <summary>
    /// Mode 0600: read and write for the owner, nothing for others.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void TheSecret_IsMadeOnce_KeptPrivate_AndHidden()
    {
        using var folder = new TempFolder();

        var first = DeviceSecret.Load(folder.Path);
        var again = DeviceSecret.Load(folder.Path);
        var path = Path.Combine(folder.Path, DeviceSecret.FileName);

        Assert.Matches("^[0-9a-f]{64}$", first.Value);
        Assert.Equal(first.Value, again.Value);
        // This folder does not exist yet, so Load must also cope with a missing folder, and each
        // folder gets its own secret.
        Assert.NotEqual(first.Value, DeviceSecret.Load(Path.Combine(folder.Path, "another")).Value);
        Assert.Equal(first.Value, File.ReadAllText(path));
        Assert.DoesNotContain(first.Value, first.ToString(), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        }
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", true)]
    [InlineData("not a secret", false)]
    [InlineData("", false)]
    public void AKeptFile_IsTakenWhenWhole_MadePrivate_AndReplacedWhenDamaged(string stored, bool taken)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, DeviceSecret.FileName);
        File.WriteAllText(path, stored);
        if (!OperatingSystem.IsWindows())
        {
            // Widens the mode to 0644, so the check at the end shows that Load narrows it even for
            // a file it keeps.
            File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var secret = DeviceSecret.Load(folder.Path);

        // Works both ways: 64 hex digits must come back unchanged, while any other text must give
        // way to a new secret.
        Assert.Equal(taken, secret.Value == stored);
        Assert.Matches("^[0-9a-f]{64}$", secret.Value);
        Assert.Equal(secret.Value, File.ReadAllText(path));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        }
    }
}
