using System.Security.Cryptography;
using System.Text;

namespace Fendal.Server.Admin;

/// <summary>
/// The operator page's secret. Compared in constant time; signing in with it starts a session
/// (<see cref="OperatorSessions"/>), whose cookie has nothing to do with the token. Nothing here logs or returns the token.
/// </summary>
internal sealed class OperatorToken
{
    public const string FileName = "operator-token.txt";
    private readonly byte[] _hash;

    private OperatorToken(string token, string? storedAt)
    {
        _hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        StoredAt = storedAt;
    }

    /// <summary>The file that holds a generated token; null when the token came from the settings.</summary>
    public string? StoredAt { get; }

    public bool Created { get; private init; }

    /// <summary>The configured token, else the one in the data folder, created on first start.</summary>
    public static OperatorToken Resolve(string configured, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return new OperatorToken(configured.Trim(), null);
        }

        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0)
            {
                return new OperatorToken(stored, path);
            }
        }

        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            stream.Write(Encoding.ASCII.GetBytes(token));
            stream.Flush(true);
        }

        File.Move(temp, path, overwrite: true);
        return new OperatorToken(token, path) { Created = true };
    }

    public bool Matches(string? candidate)
    {
        if (string.IsNullOrEmpty(candidate))
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(_hash, SHA256.HashData(Encoding.UTF8.GetBytes(candidate.Trim())));
    }
}
