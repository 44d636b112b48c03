namespace Fendal.Engine;

/// <summary>Facts about the device the game runs on, gathered by the host.</summary>
public sealed record DeviceInfo(string UniqueIdentifier, string DeviceModel, string OperatingSystem)
{
    public static readonly DeviceInfo Unknown = new("unknown-device", "unknown", "unknown");
}
