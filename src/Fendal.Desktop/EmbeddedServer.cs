using Fendal.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop;

/// <summary>The game server run inside the desktop program on the loopback address the game talks to.</summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private EmbeddedServer(WebApplication app)
    {
        m_App = app;
    }

    /// <summary>Starts the server; null (with a warning) when it cannot, for example when the port is taken.</summary>
    public static async Task<EmbeddedServer?> TryStartAsync(ILoggerFactory loggerFactory)
    {
        var logger = loggerFactory.CreateLogger("Fendal.Server");
        var app = ServerApp.Build([], builder =>
        {
            builder.WebHost.UseUrls(ServerApp.DefaultUrl);
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        });
        try
        {
            await app.StartAsync().ConfigureAwait(false);
            logger.LogInformation("Embedded game server listening on {Url}", ServerApp.DefaultUrl);
            return new EmbeddedServer(app);
        }
        catch (IOException ex)
        {
            logger.LogWarning("Embedded game server not started: {Reason}", ex.Message);
            await app.DisposeAsync().ConfigureAwait(false);
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync().ConfigureAwait(false);
        await m_App.DisposeAsync().ConfigureAwait(false);
    }
}
