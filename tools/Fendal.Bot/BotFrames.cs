using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Bot;

/// <summary>
/// Steps the game at the bot's fixed step, unpaced: the device's clock (and the embedded server's, the same one)
/// moves with every frame by exactly the frame's time, so the game sees a player at real speed. While a request to
/// the server is out, the clock waits for its answer: unpaced frames would otherwise pass the game's five-second
/// time-out within milliseconds, where a real server answers in well under a second of the game's time.
/// </summary>
internal sealed class BotFrames
{
    private readonly FakeTimeProvider m_Clock;
    private readonly BotBridge m_Bridge;

    public BotFrames(FakeTimeProvider clock, BotBridge bridge, float step)
    {
        m_Clock = clock;
        m_Bridge = bridge;
        Step = step;
    }

    public float Step { get; }

    /// <summary>The game being played; swapped at each return to the game.</summary>
    public HeadlessHost? Host { get; set; }

    /// <summary>Game seconds played (in the game, not away from it).</summary>
    public double PlaySeconds { get; private set; }

    /// <summary>Called after every frame (the pacing log samples here).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>How long the bot waits for one answer of the server before letting the game's clock run on.</summary>
    public static readonly TimeSpan AnswerWaitLimit = TimeSpan.FromMinutes(2);

    /// <summary>Times the clock ran on without an answer the server still owed (the wait limit passed).</summary>
    public int AnswersNotAwaited { get; private set; }

    public void Frame()
    {
        var host = Host ?? throw new InvalidOperationException("No game is running.");
        host.Run.MakeCurrent();
        AwaitAnswers(host);
        m_Clock.Advance(TimeSpan.FromSeconds(Step));
        host.Frame(Step);
        PlaySeconds += Step;
        m_Bridge.Answer();
        AfterFrame?.Invoke();
    }

    // An exchange has ended once its outcome is posted to the main thread, which the next frame takes.
    private void AwaitAnswers(HeadlessHost host)
    {
        var services = host.Run.Services;
        if (services.WebRequest.RunningCount == 0 || services.Queue.PendingCount > 0)
        {
            return;
        }

        var wall = Stopwatch.StartNew();
        while (services.WebRequest.RunningCount > 0 && services.Queue.PendingCount == 0)
        {
            if (wall.Elapsed > AnswerWaitLimit)
            {
                AnswersNotAwaited++;
                return;
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of game time, at least one.</summary>
    public void Run(double seconds)
    {
        var end = PlaySeconds + seconds - (Step / 2);
        do
        {
            Frame();
        }
        while (PlaySeconds < end);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time pass.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = PlaySeconds + maxSeconds;
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (PlaySeconds >= end || wall.Elapsed > TimeSpan.FromSeconds(60))
            {
                return false;
            }

            Frame();
        }

        return true;
    }
}
