namespace Fendal;

/// <summary>
/// The run's full asset paths by short name, made once each: animals and effects show, and screens are looked up,
/// many times a second, and would format the same paths every time.
/// </summary>
public sealed class AssetPaths
{
    private readonly Dictionary<string, string> m_Entities = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_UIForms = new(StringComparer.Ordinal);

    /// <summary>The current run's paths.</summary>
    public static AssetPaths Current => GameRun.Current.State<AssetPaths>();

    /// <summary><see cref="AssetUtility.GetEntityAsset"/> of <paramref name="assetName"/>.</summary>
    public string Entity(string assetName) => Of(m_Entities, assetName, AssetUtility.GetEntityAsset);

    /// <summary><see cref="AssetUtility.GetUIFormAsset"/> of <paramref name="assetName"/>.</summary>
    public string UIForm(string assetName) => Of(m_UIForms, assetName, AssetUtility.GetUIFormAsset);

    private static string Of(Dictionary<string, string> paths, string assetName, Func<string, string> format)
    {
        if (!paths.TryGetValue(assetName, out var path))
        {
            path = format(assetName);
            paths.Add(assetName, path);
        }

        return path;
    }
}
