namespace Fendal.Server;

/// <summary>A running embedded server; disposing it stops the server and closes its store.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal EmbeddedServerHandle(WebApplication app, Uri baseUrl, string dataFolder, string? operatorTokenFile, string? databaseSetAside)
    {
        _app = app;
        BaseUrl = baseUrl;
        DataFolder = dataFolder;
        OperatorTokenFile = operatorTokenFile;
        DatabaseSetAside = databaseSetAside;
    }

    /// <summary>The base the game's requests go to, ending in "/", e.g. http://127.0.0.1:7008/.</summary>
    public Uri BaseUrl { get; }

    public int Port => BaseUrl.Port;

    public string DataFolder { get; }

    /// <summary>Where the generated operator token is kept; null when the settings gave one.</summary>
    public string? OperatorTokenFile { get; }

    /// <summary>
    /// Where an unreadable database was moved before this start began on a fresh one; null when the database was
    /// fine. The players' accounts of this server start over, so the host's game should upload its local record.
    /// </summary>
    public string? DatabaseSetAside { get; }

    /// <summary>The server's services, for tests and tools in the same process.</summary>
    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
