/*
 * Pins down the contract of the event bus: queued delivery through Fire and Update, immediate
 * delivery through FireNow, and what happens when subscriptions change, repeat or fail. The tests
 * build their own EventComponent, subscribe lambdas that note each call in a local variable, fire,
 * and compare the notes with the expected order. The nested argument classes supply the events:
 * two get one id per class from their generic base, the third reports an id given to the instance.
 * Update stands for the frame tick, so a queued event reaches no handler until a test calls it.
 */
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Framework.Tests;

public sealed class EventComponentTests
{
    private sealed class Ping(int value) : GameEventArgs<Ping>
    {
        public int Value { get; } = value;
    }

    private sealed class Pong : GameEventArgs<Pong>;

    /// <summary>
    /// Uses the non-generic base and answers Id from the constructor argument, so two instances of
    /// this one class can carry different ids, such as 7 and 8 below.
    /// </summary>
    private sealed class Chosen(int id) : GameEventArgs
    {
        public override int Id => id;
    }

    [Fact]
    public void EachArgumentClass_HasItsOwnId_TheSameForAllInstances()
    {
        Assert.Equal(Ping.EventId, new Ping(1).Id);
        Assert.Equal(new Ping(1).Id, new Ping(2).Id);
        Assert.NotEqual(Ping.EventId, Pong.EventId);
        Assert.True(Ping.EventId >= EventIdAllocator.FirstClassId);
    }

    [Fact]
    public void Fire_IsDeliveredAtTheNextUpdate_InFiringOrder()
    {
        var bus = new EventComponent();
        var got = new List<int>();
        // The cast holds because the bus delivers by id, and this handler is subscribed under
        // Ping's id alone.
        bus.Subscribe(Ping.EventId, (_, e) => got.Add(((Ping)e).Value));

        bus.Fire(this, new Ping(1));
        bus.Fire(this, new Ping(2));
        Assert.Empty(got);

        bus.Update(0, 0);
        Assert.Equal([1, 2], got);
    }

    [Fact]
    public void EventFiredInsideAHandler_WaitsForTheFollowingUpdate()
    {
        var bus = new EventComponent();
        var got = new List<string>();
        bus.Subscribe(Ping.EventId, (_, _) =>
        {
            got.Add("ping");
            // Fires while Update is still delivering. If Update ran until the queue was empty,
            // "pong" would already be in the list after the first call.
            bus.Fire(null, new Pong());
        });
        bus.Subscribe(Pong.EventId, (_, _) => got.Add("pong"));

        bus.Fire(null, new Ping(0));
        bus.Update(0, 0);
        Assert.Equal(["ping"], got);

        bus.Update(0, 0);
        Assert.Equal(["ping", "pong"], got);
    }

    [Fact]
    public void FireNow_ReachesEveryHandler_BeforeItReturns()
    {
        var bus = new EventComponent();
        var got = new List<string>();
        bus.Subscribe(Pong.EventId, (_, _) => got.Add("a"));
        bus.Subscribe(Pong.EventId, (_, _) => got.Add("b"));

        bus.FireNow(null, new Pong());
        got.Add("after");

        Assert.Equal(["a", "b", "after"], got);
    }

    [Fact]
    public void HandlersRemovedDuringADispatch_AreNotCalled_AndAddedOnesWaitForTheNextEvent()
    {
        var bus = new EventComponent();
        var got = new List<string>();
        EventHandler<GameEventArgs> second = (_, _) => got.Add("second");
        EventHandler<GameEventArgs> late = (_, _) => got.Add("late");
        bus.Subscribe(Pong.EventId, (_, _) =>
        {
            got.Add("first");
            // Guards the swap so that it happens for the first event alone. On the second event
            // the late handler is already subscribed, and swapping again would be a double
            // subscription.
            if (!bus.Check(Pong.EventId, late))
            {
                bus.Unsubscribe(Pong.EventId, second);
                bus.Subscribe(Pong.EventId, late);
            }
        });
        bus.Subscribe(Pong.EventId, second);

        bus.FireNow(null, new Pong());
        // The removed handler had not had its turn yet and is skipped, while the one added during
        // the dispatch has to wait for the next event.
        Assert.Equal(["first"], got);

        bus.FireNow(null, new Pong());
        Assert.Equal(["first", "first", "late"], got);
    }

    [Fact]
    public void AHandlerThatThrows_IsLogged_AndTheOthersStillRun()
    {
        using var log = new LogRecorder();
        var bus = new EventComponent();
        var reached = false;
        // Subscribed before the handler that sets the flag, so the exception comes while that
        // handler is still due to run.
        bus.Subscribe(Pong.EventId, (_, _) => throw new InvalidOperationException("boom"));
        bus.Subscribe(Pong.EventId, (_, _) => reached = true);

        bus.Fire(null, new Pong());
        bus.Update(0, 0);

        Assert.True(reached);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void SenderChosenIds_ReachOnlyTheirSubscribers_AndUnhandledEventsAreDropped()
    {
        var bus = new EventComponent();
        var got = new List<int>();
        bus.Subscribe(7, (_, e) => got.Add(e.Id));

        bus.Fire(null, new Chosen(7));
        bus.Fire(null, new Chosen(8));
        bus.Fire(null, new Ping(3));
        bus.Update(0, 0);

        Assert.Equal([7], got);
        // Events 8 and Ping have no subscriber, yet they leave the queue with the same Update
        // instead of piling up.
        Assert.Equal(0, bus.QueuedCount);
    }

    [Fact]
    public void DoubleSubscriptionAndUnknownUnsubscription_AreRefusedWithWarnings()
    {
        using var log = new LogRecorder();
        var bus = new EventComponent();
        var calls = 0;
        EventHandler<GameEventArgs> handler = (_, _) => calls++;

        bus.Subscribe(Pong.EventId, handler);
        bus.Subscribe(Pong.EventId, handler);
        bus.FireNow(null, new Pong());
        bus.Unsubscribe(Pong.EventId, handler);
        bus.Unsubscribe(Pong.EventId, handler);

        Assert.Equal(1, calls);
        // One warning comes from the second Subscribe and one from the second Unsubscribe. The
        // single call shows that the repeated subscription was not stored.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void UnsubscribingFromAShutDownBus_IsSilent()
    {
        using var log = new LogRecorder();
        var bus = new EventComponent();
        EventHandler<GameEventArgs> handler = (_, _) => { };
        bus.Subscribe(Pong.EventId, handler);

        bus.Shutdown();
        // On a live bus, removing an unknown handler warns. After Shutdown it must not, so objects
        // torn down later can still unsubscribe.
        bus.Unsubscribe(Pong.EventId, handler);

        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Equal(0, bus.Count(Pong.EventId));
    }
}
