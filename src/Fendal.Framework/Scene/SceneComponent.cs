namespace Fendal.Framework;

/// <summary>Scene loading. The game runs in its one scene; a request to load another is answered with a failure.</summary>
public sealed class SceneComponent
{
    private readonly EventComponent _event;

    public SceneComponent(EventComponent eventComponent)
    {
        _event = eventComponent;
    }

    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null) =>
        _event.Fire(this, new LoadSceneFailureEventArgs(sceneAssetName, "Only the main scene is packaged.", userData));
}
