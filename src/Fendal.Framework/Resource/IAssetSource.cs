namespace Fendal.Framework;

/// <summary>
/// Where packaged asset files come from. Names are relative paths with '/' separators, already checked
/// by the caller. Every member is called off the main thread.
/// </summary>
public interface IAssetSource
{
    Task<byte[]> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken);

    /// <summary>Reads a file at once, for a decoder that needs a neighbour of the asset it decodes (an atlas's texture).</summary>
    byte[] ReadAllBytes(string assetName);

    bool Exists(string assetName);
}
