namespace Fendal.Server.Hosting;

/// <summary>The server's settings, bound from the configuration section "Fendal".</summary>
public sealed class FendalServerOptions
{
    public const string SectionName = "Fendal";

    /// <summary>Folder for the SQLite file and the generated operator token; relative paths are under the content root.</summary>
    public string DataFolder { get; set; } = "data";

    /// <summary>"Sqlite" (the default, one file in the data folder) or "Postgres".</summary>
    public string Store { get; set; } = "Sqlite";

    public string PostgresConnectionString { get; set; } = string.Empty;

    /// <summary>Schema for the tables in PostgreSQL; empty uses the connection's default search path.</summary>
    public string PostgresSchema { get; set; } = string.Empty;

    /// <summary>
    /// SQLite's synchronous mode: "Normal" survives a killed process (the write-ahead log is in the OS before a
    /// commit returns), "Full" also survives a power cut at the cost of one disk flush per commit.
    /// </summary>
    public string SqliteSynchronous { get; set; } = "Normal";

    /// <summary>Read the SQLite file through once at start so that a damaged one fails the start (the embedded server does).</summary>
    public bool SqliteCheckAtStart { get; set; }

    /// <summary>The operator page's token; when empty the server creates one in the data folder.</summary>
    public string OperatorToken { get; set; } = string.Empty;

    /// <summary>How long an operator sign-in lasts before the page asks for the token again.</summary>
    public int OperatorSessionMinutes { get; set; } = 8 * 60;

    /// <summary>Folder of the text data tables; empty means the copy next to the server.</summary>
    public string TablesFolder { get; set; } = string.Empty;

    public int MaxRecordBytes { get; set; } = 256 * 1024;

    /// <summary>Cap of one request body: a full record percent-escaped fits.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Red-envelope row rewards a player may claim per server day.</summary>
    public int HbDailyClaims { get; set; } = 60;

    /// <summary>Red envelopes a player may receive from red-envelope rows per server day; 0 means no cap on the amount.</summary>
    public int HbDailyAmount { get; set; }

    /// <summary>Switches answered by "findSW", switch id to value (id 1 is the review mode).</summary>
    public Dictionary<string, int> Switches { get; set; } = new(StringComparer.Ordinal);

    public int AddressPermitsPerSecond { get; set; } = 200;

    public int AddressBurst { get; set; } = 400;

    public int PlayerPermitsPerSecond { get; set; } = 20;

    public int PlayerBurst { get; set; } = 60;

    public int RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>New accounts one client address may create per hour; 0 turns the limit off.</summary>
    public int AddressAccountsPerHour { get; set; } = 30;

    /// <summary>New accounts one device id may create per day; 0 turns the limit off.</summary>
    public int DeviceAccountsPerDay { get; set; } = 5;

    /// <summary>
    /// Whether this server stands in for the WeChat authorisation service (<c>POST /wechat/authorize</c>). Off unless
    /// the settings turn it on: a code from it binds an account that cashes out. The embedded server turns it on,
    /// as the desktop program's demonstration of the WeChat login.
    /// </summary>
    public bool WeChatStandIn { get; set; }

    /// <summary>
    /// The key of the HMAC that the store keeps of each installation's secret instead of the secret; when empty one
    /// is created in the data folder. Several server processes on one database need the same key.
    /// </summary>
    public string DeviceHashKey { get; set; } = string.Empty;

    /// <summary>
    /// Addresses and networks ("10.0.0.0/8", "::1") of the proxies in front of the server, separated by commas. Only a
    /// request from one of them has its X-Forwarded-For read for the client's address; empty reads it from none.
    /// </summary>
    public string TrustedProxies { get; set; } = string.Empty;

    /// <summary>How long a WeChat authorisation code can be used for its one login.</summary>
    public int AuthCodeSeconds { get; set; } = 300;

    /// <summary>
    /// The operator's review flags an account whose claims come faster than this share of the balance model's
    /// fastest pace allows (0.5: twice as fast as the always-playing player).
    /// </summary>
    public double ReviewPaceFactor { get; set; } = 0.5;

    /// <summary>Avatar pictures per client address and second (a token bucket with <see cref="AvatarBurst"/>); 0 turns it off.</summary>
    public int AvatarPermitsPerSecond { get; set; } = 20;

    public int AvatarBurst { get; set; } = 60;

    /// <summary>
    /// Serve <c>/metrics</c> (Prometheus text) and count what waits for the operator. On unless turned off; the
    /// embedded server, which nobody scrapes, turns it off.
    /// </summary>
    public bool Metrics { get; set; } = true;
}
