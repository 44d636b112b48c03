using Fendal.Engine;

namespace Fendal.Framework.Tests;

/// <summary>Bounded waits for work finishing on other threads. A time-out is a hang, not a speed check.</summary>
internal static class Pump
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(10);

    /// <summary>Plays the main thread: drains the queue until the condition holds.</summary>
    public static void Until(MainThreadQueue queue, Func<bool> condition, string what)
    {
        var happened = SpinWait.SpinUntil(
            () =>
            {
                queue.Drain();
                return condition();
            },
            s_Limit);
        Assert.True(happened, $"Never happened: {what}.");
    }

    /// <summary>Waits without draining, for what happens off the main thread.</summary>
    public static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, s_Limit), $"Never happened: {what}.");
}
