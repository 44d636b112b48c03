/*
 * Builds the logger factory that writes entries of Information level and above to the console, one
 * line each, without scopes or colour codes.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Fendal.Desktop;

/// <summary>The program's log: single lines on the console.</summary>
internal static class ConsoleLogging
{
    public static ILoggerFactory Create() =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.IncludeScopes = false;
                // The trailing space separates the time from the text after it.
                o.TimestampFormat = "HH:mm:ss.fff ";
                o.ColorBehavior = LoggerColorBehavior.Disabled;
            }));
}
