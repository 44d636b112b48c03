using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Fendal.Server;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop;

/// <summary>
/// The game's transport while its embedded server starts beside it: the game is created at once and addresses
/// the server's usual port; each request waits for the start (in practice only the first ones do), then goes to
/// the port the server really took, or fails at once when it did not start, so the game plays offline rather
/// than on another program that listens on the port. Disposing it stops the server.
/// </summary>
internal sealed class EmbeddedServerTransport : DelegatingHandler, IAsyncDisposable
{
    private readonly Uri _planned;
    private readonly Task<EmbeddedServer?> _server;
    private readonly ILogger _logger;
    private int _offlineLogged;

    public EmbeddedServerTransport(Task<EmbeddedServer?> server, ILogger logger, int port = ServerApp.DefaultPort)
        : base(new SocketsHttpHandler())
    {
        _server = server;
        _logger = logger;
        _planned = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));
    }

    /// <summary>
    /// The address the game is given before the server has started: the usual port, or a free one when another
    /// program holds it, so that the game's requests (and their lines in the log) name the port it really talks to.
    /// </summary>
    public string PlannedUrl => _planned.ToString();

    /// <summary>Starts the server on the thread pool, so that its set-up runs beside the game's.</summary>
    public static EmbeddedServerTransport Start(string dataFolder, ILoggerFactory loggerFactory, int preferredPort = ServerApp.DefaultPort)
    {
        var logger = loggerFactory.CreateLogger("Fendal.Server");
        var port = ChoosePort(preferredPort, logger);
        return new(Task.Run(() => EmbeddedServer.TryStartAsync(dataFolder, loggerFactory, port)), logger, port);
    }

    /// <summary>The preferred port when it is free, else one the system hands out, with a line saying so.</summary>
    internal static int ChoosePort(int preferred, ILogger logger)
    {
        if (preferred == 0 || TryListen(preferred, out _))
        {
            return preferred;
        }

        if (!TryListen(0, out var free))
        {
            // The server's own start then finds out and falls back as it can.
            return preferred;
        }

        logger.LogInformation("Port {Preferred} is taken by another program; the embedded game server listens on port {Port} instead", preferred, free);
        return free;
    }

    private static bool TryListen(int port, out int bound)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            bound = ((IPEndPoint)listener.LocalEndpoint).Port;
            return true;
        }
        catch (SocketException)
        {
            bound = 0;
            return false;
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>The started server, or null when it did not start; waits for the start.</summary>
    public Task<EmbeddedServer?> Server => _server;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var server = await _server.WaitAsync(cancellationToken).ConfigureAwait(false);
        if (server is null)
        {
            if (Interlocked.Exchange(ref _offlineLogged, 1) == 0)
            {
                _logger.LogWarning("The game runs offline on its local record: the embedded game server did not start, and no other server is used in its place");
            }

            throw new HttpRequestException("The game runs offline: its embedded server did not start.");
        }

        if (request.RequestUri is { IsAbsoluteUri: true } uri && _planned.IsBaseOf(uri) && server.BaseUrl != PlannedUrl)
        {
            // The planned port was taken between the choice and the start, and the server listens elsewhere.
            request.RequestUri = new Uri(new Uri(server.BaseUrl), _planned.MakeRelativeUri(uri));
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        var server = await _server.ConfigureAwait(false);
        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }

        Dispose();
    }
}
