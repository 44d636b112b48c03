using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Serilog;
using Serilog.Events;

namespace Fendal.Desktop;

/// <summary>
/// The program's log: single lines on the console, and the same lines in a file of the data folder's "logs" folder
/// (one a day, a new one past 2 MB, the last five kept), so that a player who starts the game from a desktop has a
/// log to send. A fault that would end the process is written there before it ends.
/// </summary>
internal sealed class ProgramLogging : IDisposable
{
    public const string FolderName = "logs";

    /// <summary>The largest a log file grows before the next one starts.</summary>
    public const long FileSizeLimit = 2 * 1024 * 1024;

    public const int FilesKept = 5;

    private const string FileTemplate = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {SourceContext}: {Message:lj}{NewLine}{Exception}";

    private readonly Serilog.Core.Logger? _file;
    private UnhandledExceptionEventHandler? _crashHandler;

    private ProgramLogging(ILoggerFactory factory, Serilog.Core.Logger? file, string? folder)
    {
        Factory = factory;
        _file = file;
        Folder = folder;
    }

    public ILoggerFactory Factory { get; }

    /// <summary>Where the log files are written; null without a data folder.</summary>
    public string? Folder { get; }

    /// <summary>The console, and the log files under <paramref name="dataFolder"/> when one is given.</summary>
    public static ProgramLogging Create(string? dataFolder, bool console = true)
    {
        Serilog.Core.Logger? file = null;
        string? folder = null;
        if (dataFolder is not null)
        {
            folder = Path.Combine(dataFolder, FolderName);
            file = new LoggerConfiguration()
                .MinimumLevel.Information()
                .WriteTo.File(
                    Path.Combine(folder, "fendal-.log"),
                    restrictedToMinimumLevel: LogEventLevel.Information,
                    outputTemplate: FileTemplate,
                    formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                    fileSizeLimitBytes: FileSizeLimit,
                    rollingInterval: RollingInterval.Day,
                    rollOnFileSizeLimit: true,
                    retainedFileCountLimit: FilesKept)
                .CreateLogger();
        }

        var factory = LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Information);
            if (console)
            {
                builder.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.IncludeScopes = false;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.ColorBehavior = LoggerColorBehavior.Disabled;
                });
            }

            if (file is not null)
            {
                builder.AddSerilog(file);
            }
        });
        return new ProgramLogging(factory, file, folder);
    }

    /// <summary>From now on a fault no code caught is written to the log before the process ends.</summary>
    public void CatchCrashes()
    {
        _crashHandler = (_, e) => WriteCrash(e.ExceptionObject);
        AppDomain.CurrentDomain.UnhandledException += _crashHandler;
    }

    /// <summary>Writes the fault that ends the process, and closes the log file so that nothing of it is lost.</summary>
    internal void WriteCrash(object fault)
    {
        Factory.CreateLogger("Fendal").LogCritical(fault as Exception, "The game ended on a fault nothing caught: {Fault}", fault.GetType().FullName);
        _file?.Dispose();
    }

    public void Dispose()
    {
        if (_crashHandler is not null)
        {
            AppDomain.CurrentDomain.UnhandledException -= _crashHandler;
        }

        Factory.Dispose();
        _file?.Dispose();
    }
}
