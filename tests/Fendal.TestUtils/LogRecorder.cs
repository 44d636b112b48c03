using Microsoft.Extensions.Logging;

namespace Fendal.TestUtils;

/// <summary>
/// Records the framework log lines of the creating thread while it is installed: those of runs made on the
/// thread after it (which take it as their logger) and those written outside any run.
/// </summary>
public sealed class LogRecorder : ILogger, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> m_Lines = [];
    private readonly ILogger? m_Previous;
    private readonly Lock m_Lock = new();

    public LogRecorder()
    {
        m_Previous = Framework.Log.UseOnThisThread(this);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Lines];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(LogLevel level, string message) => Lines.Any(l => l.Level == level && l.Message == message);

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (m_Lock)
        {
            m_Lines.Add((logLevel, formatter(state, exception)));
        }
    }

    public void Dispose() => Framework.Log.UseOnThisThread(m_Previous);
}
