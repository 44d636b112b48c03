using Fendal.Server;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop;

/// <summary>
/// The game server run inside the desktop program on 127.0.0.1: port 7008, or a free port when that one is taken
/// (the game is then pointed at it). When it cannot start, the game runs offline rather than on another server.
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

    /// <summary>Where the server moved an unreadable database before starting on a fresh one; null when it did not.</summary>
    public string? DatabaseSetAside => _handle.DatabaseSetAside;

    /// <summary>Starts the server; null (with a warning) when it cannot, and the game then runs on its local data.</summary>
    public static async Task<EmbeddedServer?> TryStartAsync(string dataFolder, ILoggerFactory loggerFactory, int port = ServerApp.DefaultPort)
    {
        var logger = loggerFactory.CreateLogger("Fendal.Server");
        try
        {
            var handle = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(dataFolder, "server"),
                Port = port,
                ConfigureLogging = logging =>
                {
                    logging.ClearProviders();
                    logging.AddProvider(new ForwardingLoggerProvider(loggerFactory));
                    logging.SetMinimumLevel(LogLevel.Warning);
                },
            }).ConfigureAwait(false);
            logger.LogInformation("Embedded game server listening on {Url}", handle.BaseUrl);
            if (handle.DatabaseSetAside is not null)
            {
                logger.LogWarning("The embedded game server's database could not be read; it was kept as {Path} and the server started on a new one", handle.DatabaseSetAside);
            }

            return new EmbeddedServer(handle);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            logger.LogWarning("Embedded game server not started: {Reason}", ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The transport of the game's requests: the ordinary one when the embedded server runs (the game is pointed at
    /// its port) or was not wanted (--no-server: the configured address); offline when it was wanted and did not
    /// start, so the game never logs in to another program on the default port.
    /// </summary>
    public static HttpMessageHandler? GameTransport(EmbeddedServer? server, bool noServer, ILogger logger)
    {
        if (server is not null || noServer)
        {
            return null;
        }

        logger.LogWarning("The game runs offline on its local record: the embedded game server did not start, and no other server is used in its place");
        return new OfflineTransport();
    }

    public ValueTask DisposeAsync() => _handle.DisposeAsync();
}
