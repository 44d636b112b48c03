using Fendal.Engine;
using Fendal.TestUtils;

namespace Fendal.Framework.Tests;

/// <summary>Bounded waits for work finishing on other threads. A time-out is a hang, not a speed check.</summary>
internal static class Pump
{
    /// <summary>Plays the main thread: drains the queue until the condition holds.</summary>
    public static void Until(MainThreadQueue queue, Func<bool> condition, string what) =>
        Assert.True(OutsideWork.Until(condition, queue), $"Never happened: {what}.");

    /// <summary>Waits without draining, for what happens off the main thread.</summary>
    public static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(OutsideWork.Until(condition), $"Never happened: {what}.");
}
