using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Fendal.Engine;

namespace Fendal.Desktop;

/// <summary>
/// The computer's identity towards the game server: a random identifier made on first start and kept in the
/// data folder, so nothing about the machine itself is sent.
/// </summary>
internal static class DeviceIdentity
{
    public static DeviceInfo Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "device-id");
        string id;
        try
        {
            id = File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
            if (id.Length < 16)
            {
                id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                Directory.CreateDirectory(dataFolder);
                File.WriteAllText(path, id);
            }
        }
        catch (IOException)
        {
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
        catch (UnauthorizedAccessException)
        {
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }

        return new DeviceInfo(id, "Desktop", RuntimeInformation.OSDescription);
    }
}
