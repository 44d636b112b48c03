namespace Fendal.Framework;

/// <summary>An argument class with one event id for all its instances: subscribe to <see cref="EventId"/>.</summary>
public abstract class GameEventArgs<TSelf> : GameEventArgs
    where TSelf : GameEventArgs<TSelf>
{
    /// <summary>The id of this argument class.</summary>
    public static int EventId => EventId<TSelf>.Value;

    public sealed override int Id => EventId<TSelf>.Value;
}
