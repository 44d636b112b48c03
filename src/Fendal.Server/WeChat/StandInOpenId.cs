using System.Security.Cryptography;
using System.Text;

namespace Fendal.Server.WeChat;

/// <summary>
/// The open id the WeChat stand-in gives an installation: a hash of the installation's secret device id, so the
/// open id says nothing about the device and cannot be turned back into the secret that proves it.
/// </summary>
public static class StandInOpenId
{
    /// <summary>Device ids the stand-in accepts: 16 to 128 letters, digits, '-' or '_'.</summary>
    public static bool IsDeviceShape(string? device) =>
        device is { Length: >= 16 and <= 128 } && device.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static string For(string device)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("fendal/wechat/openid/" + device));
        return "o" + Convert.ToBase64String(hash).Replace('+', '-').Replace('/', '_').TrimEnd('=')[..27];
    }
}
