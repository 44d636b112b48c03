using Microsoft.Extensions.Logging;

namespace Fendal.Desktop;

/// <summary>Hands the embedded server's loggers out of the program's own log, so its lines reach the same console and file.</summary>
internal sealed class ForwardingLoggerProvider : ILoggerProvider
{
    private readonly ILoggerFactory _target;

    public ForwardingLoggerProvider(ILoggerFactory target)
    {
        _target = target;
    }

    public ILogger CreateLogger(string categoryName) => _target.CreateLogger(categoryName);

    // The program's log outlives the server.
    public void Dispose()
    {
    }
}
