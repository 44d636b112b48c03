/*
 * Describes one dependency's arrival during a scene load; the constructor copies its arguments
 * into get-only properties, so handlers cannot reassign them.
 */
namespace Fendal.Framework;

/// <summary>A dependency of a loading scene was loaded.</summary>
public sealed class LoadSceneDependencyAssetEventArgs : GameEventArgs<LoadSceneDependencyAssetEventArgs>
{
    public LoadSceneDependencyAssetEventArgs(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        SceneAssetName = sceneAssetName;
        DependencyAssetName = dependencyAssetName;
        LoadedCount = loadedCount;
        TotalCount = totalCount;
        UserData = userData;
    }

    public string SceneAssetName { get; }

    public string DependencyAssetName { get; }

    /// <summary>
    /// Stored as passed and not compared with TotalCount, so a ratio of the two must allow for a
    /// zero total.
    /// </summary>
    public int LoadedCount { get; }

    public int TotalCount { get; }

    public object? UserData { get; }
}
