/*
 * Turns the game's log messages into two running counts that BotRun reads, and keeps no text. Log
 * formats each message, sorts it into at most one count and raises that atomically, so calls from
 * several threads lose nothing.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Bot;

/// <summary>The game's log, of which the bot keeps only counts: requests that timed out and red-envelope claims sent.</summary>
internal sealed class CountingLogger : ILogger
{
    private int m_TimedOut;
    private int m_Claims;

    public int TimedOut => Volatile.Read(ref m_TimedOut);

    public int Claims => Volatile.Read(ref m_Claims);

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var message = formatter(state, exception);
        if (message.Contains("timed out", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref m_TimedOut);
        }
        else if (message.StartsWith("rewardId:", StringComparison.Ordinal) && !message.Contains('-', StringComparison.Ordinal))
        {
            // "rewardId:12" counts here; "rewardId:-3" does not, as a minus sign anywhere rules a
            // message out.
            Interlocked.Increment(ref m_Claims);
        }
    }
}
