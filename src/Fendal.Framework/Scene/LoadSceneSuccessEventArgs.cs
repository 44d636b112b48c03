/*
 * Reports a finished scene load with properties fixed at construction; UserData keeps the
 * reference it was given, so later changes inside that object show here.
 */
namespace Fendal.Framework;

/// <summary>A scene was loaded.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs<LoadSceneSuccessEventArgs>
{
    public LoadSceneSuccessEventArgs(string sceneAssetName, float duration, object? userData)
    {
        SceneAssetName = sceneAssetName;
        Duration = duration;
        UserData = userData;
    }

    public string SceneAssetName { get; }

    public float Duration { get; }

    public object? UserData { get; }
}
