/*
 * Tells listeners that a scene request failed; SceneComponent.LoadScene fires one on each call,
 * passing its scene name and user data through unchanged.
 */
namespace Fendal.Framework;

/// <summary>A scene could not be loaded.</summary>
public sealed class LoadSceneFailureEventArgs : GameEventArgs<LoadSceneFailureEventArgs>
{
    public LoadSceneFailureEventArgs(string sceneAssetName, string errorMessage, object? userData)
    {
        SceneAssetName = sceneAssetName;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    public string SceneAssetName { get; }

    public string ErrorMessage { get; }

    public object? UserData { get; }
}
