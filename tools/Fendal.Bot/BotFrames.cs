using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Bot;

/// <summary>
/// Steps the game at the bot's fixed step, unpaced: the device's clock (and the embedded server's, the same one)
/// moves with every frame by exactly the frame's time, so the game sees a player at real speed.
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

    public void Frame()
    {
        var host = Host ?? throw new InvalidOperationException("No game is running.");
        host.Run.MakeCurrent();
        m_Clock.Advance(TimeSpan.FromSeconds(Step));
        host.Frame(Step);
        PlaySeconds += Step;
        m_Bridge.Answer();
        AfterFrame?.Invoke();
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
