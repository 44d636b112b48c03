namespace Fendal.Framework;

/// <summary>
/// Where packaged asset files come from. Names are relative paths with '/' separators, already checked
/// by the caller. Both members are called off the main thread.
/// </summary>
public interface IAssetSource
{
    Task<byte[]> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken);

    bool Exists(string assetName);
}
