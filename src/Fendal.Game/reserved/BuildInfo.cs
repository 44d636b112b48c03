namespace Fendal;

/// <summary>Build information, read from JSON with the property names as keys.</summary>
public sealed class BuildInfo
{
    public string GameVersion { get; set; } = string.Empty;

    public int InternalVersion { get; set; }

    public string CheckVersionUrl { get; set; } = string.Empty;
}
