namespace Fendal.Framework;

/// <summary>
/// An entity was shown. The entity service hands a delivered instance out again for a later show (effects show many
/// times a second), so handlers read it while they handle it.
/// </summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs<ShowEntitySuccessEventArgs>
{
    public ShowEntitySuccessEventArgs(object entity, float duration, object? userData)
    {
        Entity = entity;
        Duration = duration;
        UserData = userData;
    }

    public object Entity { get; private set; }

    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>Where the instance goes once delivered; null for one made by hand.</summary>
    internal Stack<ShowEntitySuccessEventArgs>? Free { get; set; }

    internal ShowEntitySuccessEventArgs Reset(object entity, float duration, object? userData)
    {
        Entity = entity;
        Duration = duration;
        UserData = userData;
        return this;
    }

    protected internal override void OnDelivered() => Free?.Push(this);
}
