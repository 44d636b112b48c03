namespace Fendal.Server;

/// <summary>Builds the game server: its services and its one command endpoint.</summary>
public static class ServerApp
{
    /// <summary>The default address, the one the game's configuration points at.</summary>
    public const string DefaultUrl = "http://127.0.0.1:7008";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);
        var app = builder.Build();
        app.MapCommands();
        return app;
    }
}
