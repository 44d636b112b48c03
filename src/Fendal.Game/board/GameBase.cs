using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Base of the game modes. Lifecycle: <see cref="Initialize"/> when the mode starts, <see cref="Update"/> every
/// frame while it is current, <see cref="Shutdown"/> when it ends.
/// </summary>
public abstract class GameBase
{
    /// <summary>Carried for the modes; nothing reads it.</summary>
    protected bool gameing;

    public abstract GameMode GameMode { get; }

    public virtual void Initialize() =>
        GameEntry.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);

    public virtual void Shutdown()
    {
        var bus = GameEntry.Event;
        if (bus is not null && bus.Check(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess))
        {
            bus.Unsubscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        }
    }

    public virtual void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    protected virtual void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
    }

    protected virtual void OnShowEntityFailure(object? sender, GameEventArgs e)
    {
        if (e is ShowEntityFailureEventArgs failure)
        {
            Log.Warning("Show entity failure with error message '{0}'.", failure.ErrorMessage);
        }
    }

    protected virtual void OnGameOver(object? sender, GameEventArgs e)
    {
    }
}
