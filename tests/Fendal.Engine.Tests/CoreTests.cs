/*
 * Checks four small engine services through their public members: the clock, the main-thread work
 * queue, the seeded random source and the JSON scene loader. The queue tests post from a worker
 * thread and drain on the test's own flow, since what matters there is which call runs the work
 * and which events end a wait. Each test builds the objects it uses, so no state passes between
 * them.
 */
namespace Fendal.Engine.Tests;

public sealed class CoreTests
{
    [Fact]
    public void EngineTime_ScalesGameTime_AndRefusesBadInput()
    {
        var time = new EngineTime { TimeScale = 2f };
        time.Advance(0.5f);
        // Both bad inputs leave the values as they were: the scale stays 2 and no time is added,
        // so game time is 0.5 * 2 = 1. The NaN step still counts as a frame, hence a FrameCount of
        // 2.
        time.TimeScale = -1f;
        time.Advance(float.NaN);

        Assert.Equal(2f, time.TimeScale);
        Assert.Equal(1.0, time.GameTime, 6);
        Assert.Equal(0.5, time.RealTime, 6);
        Assert.Equal(2, time.FrameCount);
    }

    [Fact]
    public async Task MainThreadQueue_RunsPostedWorkOnlyWhenDrained_AndContainsFaults()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        Exception? fault = null;
        queue.Fault += ex => fault = ex;

        await Task.Run(() =>
        {
            queue.Post(() => ran.Add(1));
            queue.Post(() => throw new InvalidOperationException());
            queue.Post(() =>
            {
                ran.Add(3);
                queue.Post(() => ran.Add(4));
            });
        });
        Assert.Empty(ran);

        // The count takes in the item that threw, and the item after it still runs. Work posted
        // during a drain waits for the next one, so 4 is missing until the second call.
        Assert.Equal(3, queue.Drain());
        Assert.Equal([1, 3], ran);
        Assert.NotNull(fault);
        queue.Drain();
        Assert.Equal([1, 3, 4], ran);
    }

    [Fact]
    public async Task MainThreadQueue_AWaitForWorkComingBack_EndsWithAnOutcomePosted_NotWithWhatTheMainThreadHandsItself()
    {
        var queue = new MainThreadQueue();
        // A wait compares against a count read beforehand, so an outcome that arrives between the
        // reading and the wait is not missed.
        var seen = queue.ReturnedCount;
        Assert.False(queue.WaitForReturn(seen, TimeSpan.Zero));

        // A cached asset handed over later: nothing has come back.
        queue.PostOwn(static _ => { }, null);
        Assert.False(queue.WaitForReturn(seen, TimeSpan.FromMilliseconds(20)));
        Assert.Equal((1, 0), (queue.PendingCount, queue.ReturnedPendingCount));

        // Without a time-out only the outcome can end the wait; the guard only keeps a broken wake from hanging the run.
        using var waiting = new ManualResetEventSlim();
        var waiter = Task.Factory.StartNew(
            () =>
            {
                waiting.Set();
                return queue.WaitForReturn(seen, Timeout.InfiniteTimeSpan);
            },
            TaskCreationOptions.LongRunning);
        waiting.Wait();
        queue.Post(static () => { });

        Assert.True(await waiter.WaitAsync(TimeSpan.FromMinutes(2)));
        Assert.Equal((seen + 1, 1), (queue.ReturnedCount, queue.ReturnedPendingCount));
        // Draining runs both kinds of work, the handed-over item and the posted outcome.
        Assert.Equal(2, queue.Drain());
        Assert.Equal(0, queue.ReturnedPendingCount);

        // Work marked as begun comes back when it ends, posted or not.
        queue.BeginWork();
        Assert.Equal(1, queue.WorkCount);
        var before = queue.ReturnedCount;
        // EndWork alone raises the returned count, with nothing posted, so a zero time-out is
        // enough.
        await Task.Run(queue.EndWork);
        Assert.True(queue.WaitForReturn(before, TimeSpan.Zero));
        Assert.Equal(0, queue.WorkCount);
    }

    [Fact]
    public void GameRandom_RepeatsForTheSameSeed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);

        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Next(1000)), Enumerable.Range(0, 20).Select(_ => b.Next(1000)));
        // An empty range gives its lower bound: 0 for Next(0), 5 for Range(5, 5).
        Assert.Equal(0, a.Next(0));
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void SceneLoader_BuildsTheTree_AndFindsByPathAndTag()
    {
        var loader = new SceneLoader();
        var scene = loader.Load(
            """
            { "name": "Main", "objects": [
              { "name": "UI", "children": [ { "name": "UICamera", "components": [ { "type": "Camera", "orthographicSize": 5 } ] } ] },
              { "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }
            """,
            out var error);

        Assert.NotNull(scene);
        Assert.Equal(string.Empty, error);
        Assert.Equal(5f, scene.Find("UI/UICamera")!.GetComponent<Camera>()!.OrthographicSize);
        Assert.Equal("Cam", scene.FindWithTag("MainCamera")!.Name);
        Assert.Null(scene.Find("UI/Nope"));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Mystery" } ] } ] }""", "Mystery")]
    [InlineData("""{ "objects": [ """, "")]
    public void SceneLoader_ReportsWhatItCannotRead(string json, string mentioned)
    {
        // One unknown component type fails the whole load, and the error has to name that type.
        var scene = new SceneLoader().Load(json, out var error);

        Assert.Null(scene);
        Assert.Contains(mentioned, error, StringComparison.Ordinal);
        Assert.NotEmpty(error);
    }
}
