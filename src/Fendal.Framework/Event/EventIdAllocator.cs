namespace Fendal.Framework;

/// <summary>Hands out the per-class event ids.</summary>
public static class EventIdAllocator
{
    /// <summary>Ids from here up are per-class ids; senders choosing their own ids stay below it.</summary>
    public const int FirstClassId = 1 << 24;

    private static int s_Next = FirstClassId;

    public static int Next() => Interlocked.Increment(ref s_Next);
}
