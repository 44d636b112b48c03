namespace Fendal.Engine.Tests;

public sealed class CoreTests
{
    [Fact]
    public void EngineTime_ScalesGameTime_AndRefusesBadInput()
    {
        var time = new EngineTime { TimeScale = 2f };
        time.Advance(0.5f);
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

        Assert.Equal(3, queue.Drain());
        Assert.Equal([1, 3], ran);
        Assert.NotNull(fault);
        queue.Drain();
        Assert.Equal([1, 3, 4], ran);
    }

    [Fact]
    public async Task MainThreadQueue_AWaitForAPost_EndsWithThePostFromAnotherThread_AndWithoutOneSaysNothingCame()
    {
        var queue = new MainThreadQueue();
        Assert.False(queue.WaitForPost(TimeSpan.Zero));
        Assert.False(queue.WaitForPost(TimeSpan.FromMilliseconds(20)));

        // Without a time-out only the post can end the wait; the guard only keeps a broken wake from hanging the run.
        using var waiting = new ManualResetEventSlim();
        var waiter = Task.Factory.StartNew(
            () =>
            {
                waiting.Set();
                return queue.WaitForPost(Timeout.InfiniteTimeSpan);
            },
            TaskCreationOptions.LongRunning);
        waiting.Wait();
        var before = queue.PostedCount;
        queue.Post(static () => { });

        Assert.True(await waiter.WaitAsync(TimeSpan.FromMinutes(2)));
        Assert.Equal(before + 1, queue.PostedCount);
        Assert.True(queue.WaitForPost(TimeSpan.Zero));
        Assert.Equal(1, queue.Drain());
        Assert.False(queue.WaitForPost(TimeSpan.Zero));
    }

    [Fact]
    public void GameRandom_RepeatsForTheSameSeed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);

        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Next(1000)), Enumerable.Range(0, 20).Select(_ => b.Next(1000)));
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
        var scene = new SceneLoader().Load(json, out var error);

        Assert.Null(scene);
        Assert.Contains(mentioned, error, StringComparison.Ordinal);
        Assert.NotEmpty(error);
    }
}
