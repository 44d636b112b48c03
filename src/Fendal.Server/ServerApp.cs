using System.Net;
using Fendal.Server.Admin;
using Fendal.Server.Avatars;
using Fendal.Server.Commands;
using Fendal.Server.Hosting;
using Fendal.Server.Protocol;
using Fendal.Server.Storage;
using Fendal.Server.Wallet;
using Fendal.Server.WeChat;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Fendal.Server;

/// <summary>Builds the game server, standalone or inside another program.</summary>
public static class ServerApp
{
    /// <summary>The default address, the one the game's configuration points at.</summary>
    public const string DefaultUrl = "http://127.0.0.1:7008";

    /// <summary>The default port of <see cref="DefaultUrl"/>.</summary>
    public const int DefaultPort = 7008;

    internal const string SqliteFileName = "fendal.db";
    private const string HostingRequestLog = "Microsoft.AspNetCore.Hosting.Diagnostics";
    private const string ReadyTag = "ready";

    /// <summary>
    /// Builds the server with standard ASP.NET configuration (appsettings, environment, command line; settings under
    /// "Fendal"). <paramref name="configure"/> runs before the services are added. The settings are checked and the
    /// store is opened (and its schema brought up to date) here, so a bad setting or store fails the build with a
    /// <see cref="StartRefusedException"/>.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);

        // The host's own request lines ("Request starting ...") say nothing the traffic log does not, and while that
        // category is enabled for any provider at any level, every request also gets an activity and a log scope.
        // Off for every provider that has rules, unless the settings name the category themselves.
        builder.Services.PostConfigure<LoggerFilterOptions>(filters =>
        {
            if (filters.Rules.Any(rule => rule.CategoryName == HostingRequestLog))
            {
                return;
            }

            foreach (var provider in filters.Rules.Select(rule => rule.ProviderName).Append(null).Distinct().ToList())
            {
                filters.Rules.Add(new LoggerFilterRule(provider, HostingRequestLog, LogLevel.None, null));
            }
        });

        var options = SettingsCheck.Read(builder.Configuration);
        builder.Services.Configure<FendalServerOptions>(builder.Configuration.GetSection(FendalServerOptions.SectionName));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });
        builder.Services.AddRequestTimeouts(timeouts => timeouts.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(1, options.RequestTimeoutSeconds)),
        });

        var dataFolder = Path.GetFullPath(options.DataFolder, builder.Environment.ContentRootPath);
        var tablesFolder = string.IsNullOrWhiteSpace(options.TablesFolder)
            ? Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables")
            : Path.GetFullPath(options.TablesFolder, builder.Environment.ContentRootPath);
        if (!string.IsNullOrWhiteSpace(options.TablesFolder) && !Directory.Exists(tablesFolder))
        {
            throw SettingsCheck.Refuse(nameof(options.TablesFolder), "'" + tablesFolder + "' is no folder");
        }

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ServerClock>();
        builder.Services.AddSingleton(_ => ClaimRules.Create(GameTables.Load(tablesFolder), options.HbDailyClaims, options.HbDailyAmount));
        builder.Services.AddSingleton<UploadReview>();
        builder.Services.AddSingleton(_ => OperatorToken.Resolve(options.OperatorToken, dataFolder));
        builder.Services.AddSingleton(_ => DeviceHashKey.Resolve(options.DeviceHashKey, dataFolder));
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<IGameStore>(services => CreateStore(options, dataFolder, services.GetRequiredService<ServerMetrics>()));
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [ReadyTag]);
        if (options.Metrics)
        {
            builder.Services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("fendal-server")).WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation()
                .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
            builder.Services.AddHostedService<PendingCountsRefresher>();
        }
        builder.Services.AddSingleton<RequestLimits>();
        builder.Services.AddSingleton<RequestDeadlines>();
        builder.Services.AddSingleton<OperatorSessions>();
        builder.Services.AddSingleton<PaceReview>();
        builder.Services.AddSingleton<AccountLimits>();
        builder.Services.AddSingleton<WeChatAuthorization>();
        builder.Services.AddSingleton<DeviceKeys>();
        builder.Services.AddSingleton<ClientAddresses>();
        builder.Services.AddSingleton<CommandHandlers>();

        var app = builder.Build();
        try
        {
            Directory.CreateDirectory(dataFolder);
            Prepare(app, dataFolder);
        }
        catch
        {
            // The store may hold the file open; a caller that retries or moves it needs it closed.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        app.UseExceptionHandler(errors => errors.Run(WriteServerErrorAsync));
        app.UseRequestTimeouts();

        // Alive answers as long as the process serves; ready also needs the store to answer. Neither is rate limited.
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        if (options.Metrics)
        {
            app.MapPrometheusScrapingEndpoint("/metrics");
        }

        app.MapGet("/", () => Results.Text("Fendal game server: POST {command}.action; GET /health, /health/ready, /metrics; /admin\n"));
        app.MapAdmin();
        app.MapAvatars();
        app.MapWeChat();
        app.MapCommands();
        return app;
    }

    /// <summary>
    /// Starts the server in this process on 127.0.0.1: on <see cref="EmbeddedServerOptions.Port"/>, or on a free port
    /// when that one is taken. A SQLite database that cannot be read (damaged, not a database, a folder) is moved
    /// aside under a dated name and the server starts on a fresh one; <see cref="EmbeddedServerHandle.DatabaseSetAside"/>
    /// says so. Throws <see cref="IOException"/> when no port can be bound and <see cref="InvalidOperationException"/>
    /// when the store cannot be opened even so.
    /// </summary>
    public static async Task<EmbeddedServerHandle> StartEmbeddedAsync(EmbeddedServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataFolder))
        {
            throw new ArgumentException("The embedded server needs a data folder.", nameof(options));
        }

        string? setAside;
        try
        {
            return await StartOnAnyPortAsync(options, null, cancellationToken).ConfigureAwait(false);
        }
        catch (InvalidOperationException e) when (e.InnerException is StoreUnreadableException)
        {
            // Left in place, the same file would fail every later start as well.
            setAside = SetAsideDatabase(Path.Combine(Path.GetFullPath(options.DataFolder), SqliteFileName), options.Time ?? TimeProvider.System);
        }

        return await StartOnAnyPortAsync(options, setAside, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Moves an unreadable database file (or folder) with its journal files to "fendal-unreadable-{UTC time}.db" beside
    /// it, adding "-2", "-3" ... when that name is taken: an earlier one is never overwritten. Answers the new path.
    /// </summary>
    internal static string SetAsideDatabase(string databasePath, TimeProvider time)
    {
        var folder = Path.GetDirectoryName(databasePath)!;
        var stem = "fendal-unreadable-" + time.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(folder, stem + ".db");
        for (var n = 2; Path.Exists(target) || Path.Exists(target + "-wal") || Path.Exists(target + "-shm"); n++)
        {
            target = Path.Combine(folder, stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".db");
        }

        if (Directory.Exists(databasePath))
        {
            Directory.Move(databasePath, target);
        }
        else
        {
            File.Move(databasePath, target);
        }

        foreach (var sidecar in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(databasePath + sidecar))
            {
                File.Move(databasePath + sidecar, target + sidecar);
            }
        }

        return target;
    }

    private static async Task<EmbeddedServerHandle> StartOnAnyPortAsync(EmbeddedServerOptions options, string? setAside, CancellationToken cancellationToken)
    {
        try
        {
            return await StartOnPortAsync(options, options.Port, setAside, cancellationToken).ConfigureAwait(false);
        }
        // Kestrel reports a port taken at bind as an IOException, and one taken between bind and listen (another
        // program starting at the same moment) as the socket's own error.
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
            && options.Port != 0 && options.FallBackToFreePort)
        {
            return await StartOnPortAsync(options, 0, setAside, cancellationToken).ConfigureAwait(false);
        }
    }

    private static async Task<EmbeddedServerHandle> StartOnPortAsync(EmbeddedServerOptions options, int port, string? setAside, CancellationToken cancellationToken)
    {
        var app = Build([], builder =>
        {
            var settings = new Dictionary<string, string?>(options.Settings, StringComparer.OrdinalIgnoreCase)
            {
                ["Fendal:DataFolder"] = Path.GetFullPath(options.DataFolder),
            };

            // A player's own file: reading it through once at start is cheap, and damage then shows before serving.
            settings.TryAdd("Fendal:SqliteCheckAtStart", "true");

            // The program that embeds the server shows its WeChat login with the stand-in.
            settings.TryAdd("Fendal:WeChatStandIn", "true");

            // Nobody scrapes a player's own server.
            settings.TryAdd("Fendal:Metrics", "false");
            builder.Configuration.AddInMemoryCollection(settings);
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
            options.ConfigureLogging?.Invoke(builder.Logging);

            // The program that embeds the server owns Ctrl+C and SIGTERM: it still needs the server to upload the
            // player's record on its way out, and stops it itself.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            if (options.Time is not null)
            {
                builder.Services.AddSingleton(options.Time);
            }
        });
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var address = addresses.Select(a => new Uri(a)).FirstOrDefault() ?? new Uri(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"));
        var token = app.Services.GetRequiredService<OperatorToken>();
        return new EmbeddedServerHandle(app, new Uri("http://127.0.0.1:" + address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"), Path.GetFullPath(options.DataFolder), token.StoredAt, setAside);
    }

    // The settings were checked before: the store's name is one of the two.
    private static SqlGameStore CreateStore(FendalServerOptions options, string dataFolder, ServerMetrics metrics)
    {
        SqlGameStore store = SettingsCheck.IsPostgres(options.Store)
            ? new PostgresGameStore(options.PostgresConnectionString, options.PostgresSchema)
            : new SqliteGameStore(Path.Combine(Directory.CreateDirectory(dataFolder).FullName, SqliteFileName), options.SqliteSynchronous, options.SqliteCheckAtStart);
        store.Metrics = metrics;
        return store;
    }

    private static void Prepare(WebApplication app, string dataFolder)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Fendal.Server");
        var options = app.Services.GetRequiredService<IOptions<FendalServerOptions>>().Value;
        try
        {
            // Start-up runs once before the server listens; waiting here keeps a half-opened store from serving.
            app.Services.GetRequiredService<IGameStore>().InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not StartRefusedException)
        {
            throw SettingsCheck.IsPostgres(options.Store)
                ? new StartRefusedException("Fendal:PostgresConnectionString: the PostgreSQL store could not be opened: " + e.Message, e)
                : new StartRefusedException("Fendal:DataFolder: the SQLite store " + Path.Combine(dataFolder, SqliteFileName) + " could not be opened: " + e.Message, e);
        }

        var rewards = app.Services.GetRequiredService<ClaimRules>();
        foreach (var problem in rewards.Problems)
        {
            logger.LogWarning("[Fendal] {Problem}", problem);
        }

        var token = app.Services.GetRequiredService<OperatorToken>();
        if (token.StoredAt is not null)
        {
            if (token.Created)
            {
                logger.LogInformation("[Fendal] Operator token created; it is stored in {Path}", token.StoredAt);
            }
            else
            {
                logger.LogInformation("[Fendal] Operator token is stored in {Path}", token.StoredAt);
            }
        }

        // A mistyped proxy list would silently count every client as the proxy: it fails the start instead.
        app.Services.GetRequiredService<ClientAddresses>();
        var deviceKey = app.Services.GetRequiredService<DeviceHashKey>();
        if (deviceKey.StoredAt is not null && options.Store.StartsWith("Postgres", StringComparison.OrdinalIgnoreCase))
        {
            logger.LogWarning("[Fendal] The device hash key is this process's own file {Path}: every server process on the database needs the same Fendal:DeviceHashKey", deviceKey.StoredAt);
        }

        logger.LogInformation("[Fendal] Store {Store}, data folder {Folder}, {Count} rewards", options.Store, dataFolder, rewards.RewardCount);
    }

    private static async Task WriteServerErrorAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = Answers.Envelope(string.Empty, null, Answers.Error(ErrorCode.ServerError, "server error"));
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
