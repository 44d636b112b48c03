using Fendal.Server;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop;

/// <summary>
/// The game server run inside the desktop program on 127.0.0.1: port 7008, or a free port when that one is taken
/// (the game is then pointed at it).
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly EmbeddedServerHandle _handle;

    private EmbeddedServer(EmbeddedServerHandle handle)
    {
        _handle = handle;
    }

    /// <summary>The address the game talks to, ending in "/".</summary>
    public string BaseUrl => _handle.BaseUrl.ToString();

    /// <summary>Starts the server; null (with a warning) when it cannot, and the game then runs on its local data.</summary>
    public static async Task<EmbeddedServer?> TryStartAsync(string dataFolder, ILoggerFactory loggerFactory)
    {
        var logger = loggerFactory.CreateLogger("Fendal.Server");
        try
        {
            var handle = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(dataFolder, "server"),
                ConfigureLogging = logging =>
                {
                    logging.ClearProviders();
                    logging.AddSimpleConsole(o => o.SingleLine = true);
                    logging.SetMinimumLevel(LogLevel.Warning);
                },
            }).ConfigureAwait(false);
            logger.LogInformation("Embedded game server listening on {Url}", handle.BaseUrl);
            return new EmbeddedServer(handle);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            logger.LogWarning("Embedded game server not started: {Reason}", ex.Message);
            return null;
        }
    }

    public ValueTask DisposeAsync() => _handle.DisposeAsync();
}
