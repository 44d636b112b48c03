/*
 * Drives TimerService by hand, so no test waits on a real clock. The first argument of Update
 * advances game-time timers and the second those made with realTime. Callbacks write to captured
 * locals, which the assertions read after each Update, and the ids from Once and Repeat are used
 * with Cancel and IsActive.
 */
namespace Fendal.Engine.Tests;

public sealed class TimerServiceTests
{
    [Fact]
    public void OneShot_FiresOnceAfterItsDelay_InGameTime()
    {
        var timers = new TimerService();
        var fired = 0;
        timers.Once(1f, () => fired++);

        // The 5 seconds of real time must not count: this timer has seen 0.6 s, and reaches 1.2 s
        // with the next call.
        timers.Update(0.6f, 5f);
        Assert.Equal(0, fired);
        timers.Update(0.6f, 0f);
        timers.Update(5f, 0f);

        Assert.Equal(1, fired);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void RealTimeTimer_IgnoresTheTimeScale()
    {
        var timers = new TimerService();
        var fired = false;
        timers.Once(1f, () => fired = true, realTime: true);

        timers.Update(0f, 1.1f);

        Assert.True(fired);
    }

    [Fact]
    public void Repeating_FiresEveryInterval_AndALongFrameFiresItOnlyOnce()
    {
        var timers = new TimerService();
        var fired = 0;
        timers.Repeat(0.5f, () => fired++);

        // Ten steps of 0.25 s make 2.5 s, which is five intervals of 0.5.
        for (var i = 0; i < 10; i++)
        {
            timers.Update(0.25f, 0.25f);
        }

        Assert.Equal(5, fired);
        // Twenty intervals pass in this one frame, yet the callback runs once; missed intervals
        // are not made up.
        timers.Update(10f, 10f);
        Assert.Equal(6, fired);
    }

    [Fact]
    public void Cancel_StopsATimer_AlsoFromInsideAnotherCallback()
    {
        var timers = new TimerService();
        var fired = new List<string>();
        // Declared before the first timer because its callback captures the variable, not the
        // value. The real id is assigned before Update runs the callback.
        var victim = 0;
        timers.Once(1f, () =>
        {
            fired.Add("killer");
            timers.Cancel(victim);
        });
        victim = timers.Repeat(1f, () => fired.Add("victim"));

        // Both timers are due in this same update, and killer was added first, so the cancel has
        // to take effect on a timer that is already due.
        timers.Update(1f, 1f);
        timers.Update(1f, 1f);

        Assert.Equal(["killer"], fired);
        Assert.False(timers.Cancel(victim));
        Assert.False(timers.IsActive(victim));
    }

    [Fact]
    public void TimerAddedInACallback_StartsCountingAtTheNextUpdate()
    {
        var timers = new TimerService();
        var fired = new List<string>();
        timers.Once(0f, () =>
        {
            fired.Add("outer");
            timers.Once(0f, () => fired.Add("inner"));
        });

        timers.Update(0.1f, 0.1f);
        // inner has no delay but still waits for the next update. Otherwise a callback that adds a
        // new zero-delay timer each time would keep one update running for ever.
        Assert.Equal(["outer"], fired);
        timers.Update(0.1f, 0.1f);
        Assert.Equal(["outer", "inner"], fired);
    }

    [Fact]
    public void ACallbackThatThrows_IsReported_AndTheOthersStillFire()
    {
        var timers = new TimerService();
        Exception? fault = null;
        var fired = false;
        timers.Fault += ex => fault = ex;
        timers.Once(0f, () => throw new InvalidOperationException("boom"));
        timers.Once(0f, () => fired = true);

        // The exception goes to Fault and does not leave Update, so the second timer still gets
        // its turn.
        timers.Update(0.1f, 0.1f);

        Assert.IsType<InvalidOperationException>(fault);
        Assert.True(fired);
    }

    [Fact]
    public void AnEndedTimersId_NeverReachesTheTimerThatReusesItsPlace()
    {
        var timers = new TimerService();
        var first = timers.Once(0.1f, static () => { });
        timers.Update(0.2f, 0f);
        var fired = 0;
        var second = timers.Once(0.1f, () => fired++);

        Assert.NotEqual(first, second);
        // The old id must be refused even if second took over the ended timer's place; if it
        // matched, this call would cancel a timer that belongs to someone else.
        Assert.False(timers.Cancel(first));
        Assert.False(timers.IsActive(first));
        Assert.True(timers.IsActive(second));
        timers.Update(0.2f, 0f);
        Assert.Equal(1, fired);
    }
}
