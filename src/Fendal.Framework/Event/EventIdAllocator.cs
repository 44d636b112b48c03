namespace Fendal.Framework;

/// <summary>Hands out the per-class event ids.</summary>
public static class EventIdAllocator
{
    /// <summary>Ids from here up are per-class ids; senders choosing their own ids stay below it.</summary>
    public const int FirstClassId = 1 << 24;

    // Each event class takes its id once, in a static field of its own: ids belong to the types, so one counter
    // for the process is right for any number of runs.
    private static int s_next = FirstClassId;

    public static int Next() => Interlocked.Increment(ref s_next);
}
