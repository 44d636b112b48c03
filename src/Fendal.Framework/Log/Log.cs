using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Fendal.Framework;

/// <summary>
/// The framework log: information, warning and error lines on Microsoft.Extensions.Logging.
/// Messages are format strings with positional arguments, formatted with the invariant culture,
/// and reach the logger as the finished text (no structured templates), so they read exactly as written.
/// </summary>
public static class Log
{
    // The process's sink, for lines written outside any run (worker threads, tools); the host sets it once.
    private static ILogger s_logger = NullLogger.Instance;

    // A logger a thread chose for itself (a test's recorder); runs made on that thread take it as theirs.
    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "Thread-static: t_, not s_.")]
    private static ILogger? t_ambient;

    /// <summary>The process's logger, for lines written outside any run; the host sets it once at start.</summary>
    public static ILogger Logger
    {
        get => s_logger;
        set => s_logger = value ?? NullLogger.Instance;
    }

    /// <summary>The calling thread's logger: its own choice (<see cref="UseOnThisThread"/>), else the process's.</summary>
    public static ILogger Ambient => t_ambient ?? s_logger;

    /// <summary>Where a line written now goes: the current run's logger, else <see cref="Ambient"/>.</summary>
    public static ILogger Current => FrameworkServices.Current?.Logger ?? Ambient;

    /// <summary>Sends this thread's lines outside any run to <paramref name="logger"/> (null: back to the process's); returns the previous choice.</summary>
    public static ILogger? UseOnThisThread(ILogger? logger)
    {
        var previous = t_ambient;
        t_ambient = logger;
        return previous;
    }

    public static void Info(string message) => Write(LogLevel.Information, message, null);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Information, Format(format, args), null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), null);

    /// <summary>Logs a contained fault: the message, with the exception attached for the detail.</summary>
    public static void Fault(Exception exception, string message) => Write(LogLevel.Error, message, exception);

    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        var logger = Current;
        if (!logger.IsEnabled(level))
        {
            return;
        }

        logger.Log(level, default, message, exception, static (text, _) => text);
    }
}
