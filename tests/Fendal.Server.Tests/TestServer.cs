using System.Globalization;
using Fendal.TestUtils;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fendal.Server.Tests;

/// <summary>A real server on a free loopback port with its own data folder, small tables and the chosen store.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "FENDAL_TEST_PG";
    private readonly TempFolder m_Folder;
    private readonly Dictionary<string, string?> m_Settings;
    private readonly TimeProvider? m_Time;

    private TestServer(TempFolder folder, EmbeddedServerHandle handle, Dictionary<string, string?> settings, TimeProvider? time)
    {
        m_Folder = folder;
        Handle = handle;
        m_Settings = settings;
        m_Time = time;
    }

    public EmbeddedServerHandle Handle { get; private set; }

    public Uri BaseUrl => Handle.BaseUrl;

    public string DataFolder => Handle.DataFolder;

    /// <summary>The settings the server was started with (its PostgreSQL schema among them).</summary>
    public IReadOnlyDictionary<string, string?> Settings => m_Settings;

    public static TheoryData<string> Stores => ["Sqlite", "Postgres"];

    /// <summary>Skips a PostgreSQL case where no server was given; in CI a missing server is a failure.</summary>
    public static void RequireStore(string store)
    {
        if (store != "Postgres" || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)))
        {
            return;
        }

        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), PostgresVariable + " must be set in CI");
        Skip.If(true, "PostgreSQL not available: set " + PostgresVariable + " to a connection string to run this case");
    }

    /// <summary>Settings for the chosen store, with a fresh schema for PostgreSQL.</summary>
    public static Dictionary<string, string?> StoreSettings(string store)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase) { ["Fendal:Store"] = store };
        if (store == "Postgres")
        {
            settings["Fendal:PostgresConnectionString"] = Environment.GetEnvironmentVariable(PostgresVariable);
            settings["Fendal:PostgresSchema"] = "t_" + Guid.NewGuid().ToString("N");
        }

        return settings;
    }

    public static async Task<TestServer> StartAsync(string store = "Sqlite", IDictionary<string, string?>? settings = null, TimeProvider? time = null, Func<string, IDictionary<string, string?>, Task>? prepare = null)
    {
        RequireStore(store);
        var folder = new TempFolder();
        var tables = Path.Combine(folder.Path, "tables");
        TestTables.Write(tables);
        var all = StoreSettings(store);
        all["Fendal:TablesFolder"] = tables;
        all["Fendal:AddressPermitsPerSecond"] = "0";
        all["Fendal:PlayerPermitsPerSecond"] = "0";
        all["Fendal:AddressAccountsPerHour"] = "0";
        all["Fendal:DeviceAccountsPerDay"] = "0";
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            all[key] = value;
        }

        try
        {
            if (prepare is not null)
            {
                await prepare(Path.Combine(folder.Path, "data"), all);
            }

            return new TestServer(folder, await StartHandleAsync(folder, all, time), all, time);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>Stops the server and starts it again on the same data (the same file or PostgreSQL schema).</summary>
    public async Task RestartAsync()
    {
        await Handle.DisposeAsync();
        Handle = await StartHandleAsync(m_Folder, m_Settings, m_Time);
    }

    private static Task<EmbeddedServerHandle> StartHandleAsync(TempFolder folder, Dictionary<string, string?> settings, TimeProvider? time) =>
        ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(folder.Path, "data"),
            Port = 0,
            Settings = settings,
            Time = time,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        });

    /// <summary>Settings that give the server the game's shipped tables instead of the small test tables.</summary>
    public static Dictionary<string, string?> ShippedTables(IDictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>(more ?? new Dictionary<string, string?>(), StringComparer.OrdinalIgnoreCase)
        {
            ["Fendal:TablesFolder"] = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables"),
        };
        return settings;
    }

    /// <summary>Puts red envelopes in a player's wallet through the store's own crediting, for tests of what is done with them.</summary>
    public async Task GrantAsync(string playerId, long amount)
    {
        var store = Handle.Services.GetRequiredService<Storage.IGameStore>();
        var clock = Handle.Services.GetRequiredService<Wallet.ServerClock>();
        var result = await store.ClaimAsync(playerId, clock.Today, clock.NowMillis, _ => new Wallet.ClaimPlan(Wallet.ClaimOutcome.Credit, "grant", amount, [], string.Empty), null, CancellationToken.None);
        Assert.True(result.Succeeded, result.Refusal.ToString());
    }

    /// <summary>What the server holds of a player's progress: the latest record's, the believed one and the reasons of a review.</summary>
    internal async Task<Wallet.ProgressState> ProgressAsync(string playerId)
    {
        var stored = await Handle.Services.GetRequiredService<Storage.IGameStore>().LoadProgressAsync(playerId, CancellationToken.None);
        Assert.NotNull(stored);
        return Wallet.ProgressState.Load(stored.State, stored.Record, stored.RecordMillis, stored.CreatedMillis, Handle.Services.GetRequiredService<Wallet.UploadReview>());
    }

    /// <summary>A client whose logins with an open id carry a fresh code, as the WeChat side gives one.</summary>
    public GameClient Client(string deviceId = "device-1") => new(BaseUrl, deviceId) { CodeSource = IssueCodeAsync };

    /// <summary>A one-time code for an open id, issued as the authorisation endpoint does.</summary>
    public Task<string> IssueCodeAsync(string openId) =>
        Handle.Services.GetRequiredService<WeChat.WeChatAuthorization>().IssueAsync(openId, CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
        m_Folder.Dispose();
    }

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
