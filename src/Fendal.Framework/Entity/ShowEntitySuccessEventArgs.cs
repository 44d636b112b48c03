namespace Fendal.Framework;

/// <summary>An entity was shown.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs<ShowEntitySuccessEventArgs>
{
    public ShowEntitySuccessEventArgs(object entity, float duration, object? userData)
    {
        Entity = entity;
        Duration = duration;
        UserData = userData;
    }

    public object Entity { get; }

    public float Duration { get; }

    public object? UserData { get; }
}
