using System.Security.Cryptography;
using Fendal.Framework;

namespace Fendal.Desktop;

/// <summary>
/// The installation's secret towards the game server. The device id travels in every request and proves nothing;
/// this is made once, kept in the data folder beside the settings in a file only its owner may read, and sent only
/// with the game's logins and the WeChat stand-in's code requests. It is never logged (<see cref="ToString"/> hides it).
/// </summary>
internal sealed class DeviceSecret
{
    public const string FileName = "device-secret";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private DeviceSecret(string value)
    {
        Value = value;
    }

    public string Value { get; }

    /// <summary>A fresh secret of 256 random bits.</summary>
    public static DeviceSecret New() => new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));

    /// <summary>The secret kept in <paramref name="dataFolder"/>, made on first start; one for this run only when the folder cannot keep it.</summary>
    public static DeviceSecret Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsShape(stored))
                {
                    KeepPrivate(path);
                    return new DeviceSecret(stored);
                }
            }

            var secret = New();
            Directory.CreateDirectory(dataFolder);
            Write(path, secret.Value);
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The installation's secret cannot be kept in '{0}' ({1}); this run uses one of its own.", dataFolder, e.GetType().Name);
            return New();
        }
    }

    public override string ToString() => nameof(DeviceSecret) + "(hidden)";

    private static bool IsShape(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);

    private static void Write(string path, string value)
    {
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(value));
            stream.Flush(true);
        }

        File.Move(temp, path, overwrite: true);
    }

    // A copy or an older tool may have left the file readable by others.
    private static void KeepPrivate(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }
}
