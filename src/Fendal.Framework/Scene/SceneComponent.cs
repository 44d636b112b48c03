namespace Fendal.Framework;

/// <summary>Scene loading. The game runs in its one scene; a request to load another is answered with a failure.</summary>
public sealed class SceneComponent
{
    private readonly EventComponent m_Event;

    public SceneComponent(EventComponent eventComponent)
    {
        m_Event = eventComponent;
    }

    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null) =>
        m_Event.Fire(this, new LoadSceneFailureEventArgs(sceneAssetName, "Only the main scene is packaged.", userData));
}
