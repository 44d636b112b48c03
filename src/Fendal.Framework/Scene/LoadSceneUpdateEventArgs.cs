/*
 * Holds one reading of a scene load's progress; with no setters, a later reading needs a new
 * instance.
 */
namespace Fendal.Framework;

/// <summary>Progress of a scene load.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs<LoadSceneUpdateEventArgs>
{
    public LoadSceneUpdateEventArgs(string sceneAssetName, float progress, object? userData)
    {
        SceneAssetName = sceneAssetName;
        Progress = progress;
        UserData = userData;
    }

    public string SceneAssetName { get; }

    /// <summary>
    /// Kept as passed, without clamping to a range.
    /// </summary>
    public float Progress { get; }

    public object? UserData { get; }
}
