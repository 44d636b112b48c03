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
    /// <summary>The address the game is given before the server has started.</summary>
    public const string PlannedUrl = Fendal.Server.ServerApp.DefaultUrl + "/";

    private static readonly Uri s_planned = new(PlannedUrl);

    private readonly Task<EmbeddedServer?> _server;
    private readonly ILogger _logger;
    private int _offlineLogged;

    public EmbeddedServerTransport(Task<EmbeddedServer?> server, ILogger logger)
        : base(new SocketsHttpHandler())
    {
        _server = server;
        _logger = logger;
    }

    /// <summary>Starts the server on the thread pool, so that its set-up runs beside the game's.</summary>
    public static EmbeddedServerTransport Start(string dataFolder, ILoggerFactory loggerFactory) =>
        new(Task.Run(() => EmbeddedServer.TryStartAsync(dataFolder, loggerFactory)), loggerFactory.CreateLogger("Fendal.Server"));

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

        if (request.RequestUri is { IsAbsoluteUri: true } uri && s_planned.IsBaseOf(uri) && server.BaseUrl != PlannedUrl)
        {
            // The usual port was taken and the server listens elsewhere.
            request.RequestUri = new Uri(new Uri(server.BaseUrl), s_planned.MakeRelativeUri(uri));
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
