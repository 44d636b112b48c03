namespace Fendal;

/// <summary>The answer of a version check, read from JSON with the property names as keys.</summary>
public sealed class VersionInfo
{
    public bool ForceGameUpdate { get; set; }

    public string LatestGameVersion { get; set; } = string.Empty;

    public string GameUpdateUrl { get; set; } = string.Empty;
}
