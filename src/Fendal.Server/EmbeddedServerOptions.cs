namespace Fendal.Server;

/// <summary>How a host program starts the server inside its own process.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder for the server's database and operator token, e.g. &lt;LocalApplicationData&gt;/Fendal/server.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Port on 127.0.0.1; 0 asks for a free one.</summary>
    public int Port { get; init; } = ServerApp.DefaultPort;

    /// <summary>Take a free port when <see cref="Port"/> is in use.</summary>
    public bool FallBackToFreePort { get; init; } = true;

    /// <summary>Further settings, as configuration keys ("Fendal:HbDailyClaims" = "30").</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adjusts the server's logging, for example to the host's providers and levels.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The server's clock; tests move it across server days.</summary>
    internal TimeProvider? Time { get; init; }
}
