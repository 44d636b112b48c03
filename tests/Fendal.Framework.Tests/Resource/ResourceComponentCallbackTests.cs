/*
 * Checks what the resource component does when a caller's callbacks misbehave or are missing: the
 * error is logged and other loads go on. Loads run against a FakeAssetSource, and Pump.Until
 * drains the main-thread queue until the expected effect shows. A LogRecorder is opened before the
 * loads start, so their log lines are captured.
 */
using Fendal.Engine;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Framework.Tests;

[Collection(FrameworkLogCollection.Name)]
public sealed class ResourceComponentCallbackTests
{
    [Fact]
    public void LoadAsset_CallbackThatThrows_IsLoggedAndTheNextStillRun()
    {
        var queue = new MainThreadQueue();
        var faults = 0;
        // Counts exceptions that escape into the queue. It must stay 0, because the component has
        // to catch a callback's exception itself.
        queue.Fault += _ => faults++;
        var source = new FakeAssetSource().Add("a", [1]).Add("b", [2]);
        // With a single slot, "b" is read after "a", so its callback also comes after the one that
        // throws.
        var resource = new ResourceComponent(source, queue, maxConcurrentLoads: 1);
        var delivered = new List<string>();
        var throwing = new LoadAssetCallbacks((name, _, _, _) =>
        {
            delivered.Add(name);
            throw new InvalidOperationException("form is gone");
        });
        var recorder = new LoadRecorder();
        using var log = new LogRecorder();

        resource.LoadAsset("a", 10, throwing);
        resource.LoadAsset("b", 0, recorder.Callbacks);
        Pump.Until(queue, () => recorder.Count == 1, "the second load ends");

        Assert.Equal(["a"], delivered);
        Assert.Equal(LoadResourceStatus.Success, recorder.Single().Status);
        Assert.Equal(0, faults);
        Assert.Contains(log.Messages(LogLevel.Error), line => line.Contains("'a'", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadAsset_FailureWithoutFailureCallback_IsLogged()
    {
        var queue = new MainThreadQueue();
        var resource = new ResourceComponent(new FakeAssetSource(), queue);
        var succeeded = false;
        using var log = new LogRecorder();

        resource.LoadAsset("Assets/none.png", 0, new LoadAssetCallbacks((_, _, _, _) => succeeded = true));
        // No failure callback was given, so the log line is the one sign that the load has ended.
        Pump.Until(queue, () => log.Messages(LogLevel.Error).Any(), "the failure is logged");

        Assert.False(succeeded);
        Assert.Contains(log.Messages(LogLevel.Error), line => line.Contains("Assets/none.png", StringComparison.Ordinal));
    }
}
