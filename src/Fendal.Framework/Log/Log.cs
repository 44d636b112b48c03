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
    private static ILogger s_Logger = NullLogger.Instance;

    /// <summary>The logger behind the log; the host sets it once at start, tests set their recorder.</summary>
    public static ILogger Logger
    {
        get => s_Logger;
        set => s_Logger = value ?? NullLogger.Instance;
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
        var logger = s_Logger;
        if (!logger.IsEnabled(level))
        {
            return;
        }

        logger.Log(level, default, message, exception, static (text, _) => text);
    }
}
