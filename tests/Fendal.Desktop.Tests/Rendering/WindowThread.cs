using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>
/// MonoGame binds its graphics to the thread that made the first window, so every window test runs its body on
/// this one long-lived thread, whichever thread the test runner picked for the test.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> s_Work = [];

    static WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var (body, done) in s_Work.GetConsumingEnumerable())
            {
                try
                {
                    body();
                    done.SetResult();
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }
        })
        {
            IsBackground = true,
            Name = "Window tests",
        };
        thread.Start();
    }

    /// <summary>Runs the body on the window thread and rethrows what it threw.</summary>
    public static void Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_Work.Add((body, done));
        try
        {
            done.Task.GetAwaiter().GetResult();
        }
        catch (AggregateException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
