using System.Security.Cryptography;
using System.Text;

namespace Fendal.Server.Hosting;

/// <summary>
/// The server's key for the HMAC of installation secrets (<see cref="FendalServerOptions.DeviceHashKey"/>, else a
/// file in the data folder made on first start, readable by its owner only). Kept out of the database, so that a
/// copy of the database alone cannot even test a guessed secret.
/// </summary>
internal sealed class DeviceHashKey
{
    public const string FileName = "device-hash-key.txt";

    private DeviceHashKey(byte[] key, string? storedAt, bool created)
    {
        Key = key;
        StoredAt = storedAt;
        Created = created;
    }

    public byte[] Key { get; }

    /// <summary>The file that holds a generated key; null when the key came from the settings.</summary>
    public string? StoredAt { get; }

    public bool Created { get; }

    public static DeviceHashKey Resolve(string configured, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return new DeviceHashKey(Encoding.UTF8.GetBytes(configured.Trim()), null, created: false);
        }

        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0)
            {
                return new DeviceHashKey(Encoding.UTF8.GetBytes(stored), path, created: false);
            }
        }

        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.ASCII.GetBytes(key));
            stream.Flush(true);
        }

        File.Move(temp, path, overwrite: true);
        return new DeviceHashKey(Encoding.UTF8.GetBytes(key), path, created: true);
    }
}
