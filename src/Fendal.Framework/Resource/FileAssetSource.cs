/*
 * Turns relative asset names into full paths under one fixed root and reads those files; reads and
 * existence checks both resolve names through GetFilePath.
 */
namespace Fendal.Framework;

/// <summary>Reads assets from files under a root folder: the asset "a/b.png" is the file "&lt;root&gt;/a/b.png".</summary>
public sealed class FileAssetSource : IAssetSource
{
    private readonly string _root;

    public FileAssetSource(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        // The trailing separator makes the prefix test in GetFilePath stop at a folder boundary:
        // with root "/data/assets/", "/data/assets2/x" does not match.
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder)) + Path.DirectorySeparatorChar;
    }

    public string RootFolder => _root;

    /// <summary>
    /// The path is resolved before the task exists, so a refused name throws at the call, not on
    /// await.
    /// </summary>
    public Task<byte[]> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken) =>
        File.ReadAllBytesAsync(GetFilePath(assetName), cancellationToken);

    public byte[] ReadAllBytes(string assetName) => File.ReadAllBytes(GetFilePath(assetName));

    /// <summary>
    /// Checking the name first turns a refused name into false, where GetFilePath would throw.
    /// </summary>
    public bool Exists(string assetName) => AssetNames.GetInvalidReason(assetName) is null && File.Exists(GetFilePath(assetName));

    /// <summary>The file behind an asset name; refuses names that would leave the root.</summary>
    public string GetFilePath(string assetName)
    {
        if (AssetNames.GetInvalidReason(assetName) is { } reason)
        {
            throw new ArgumentException($"Asset name '{assetName}' is refused: {reason}.", nameof(assetName));
        }

        var path = Path.GetFullPath(Path.Combine(_root, assetName));
        if (!path.StartsWith(_root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Asset name '{assetName}' is refused: it leads outside the asset root.", nameof(assetName));
        }

        return path;
    }
}
