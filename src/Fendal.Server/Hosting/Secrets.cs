using System.Security.Cryptography;
using System.Text;

namespace Fendal.Server.Hosting;

/// <summary>Random secrets handed to a client once, and the hash the store keeps of them instead.</summary>
internal static class Secrets
{
    /// <summary>A new secret of <paramref name="bytes"/> random bytes, as lower-case hexadecimal.</summary>
    public static string New(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>What the store keeps of a secret: its SHA-256, as lower-case hexadecimal.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(secret)));
}
