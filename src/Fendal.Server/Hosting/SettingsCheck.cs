using System.Globalization;
using Npgsql;

namespace Fendal.Server.Hosting;

/// <summary>
/// The settings read once before anything starts, so that a mistake ends the start with one line naming the setting
/// instead of a stack trace, or worse, a server that runs on something else than was meant.
/// </summary>
internal static class SettingsCheck
{
    /// <summary>The settings under "Fendal", bound and checked; throws <see cref="StartRefusedException"/>.</summary>
    public static FendalServerOptions Read(IConfiguration configuration)
    {
        FendalServerOptions options;
        try
        {
            options = configuration.GetSection(FendalServerOptions.SectionName).Get<FendalServerOptions>() ?? new FendalServerOptions();
        }
        catch (InvalidOperationException e)
        {
            // The binder's message names the key and the value: "Failed to convert configuration value 'x' at 'Fendal:...'".
            throw new StartRefusedException(e.Message, e);
        }

        Check(options);
        CheckUrls(configuration["urls"]);
        return options;
    }

    public static bool IsPostgres(string store) =>
        string.Equals(store, "Postgres", StringComparison.OrdinalIgnoreCase) || string.Equals(store, "PostgreSQL", StringComparison.OrdinalIgnoreCase);

    private static void Check(FendalServerOptions o)
    {
        if (IsPostgres(o.Store))
        {
            if (string.IsNullOrWhiteSpace(o.PostgresConnectionString))
            {
                throw Refuse("PostgresConnectionString", "is empty, and Fendal:Store is Postgres");
            }

            try
            {
                _ = new NpgsqlConnectionStringBuilder(o.PostgresConnectionString);
            }
            catch (ArgumentException e)
            {
                throw Refuse("PostgresConnectionString", "is not a connection string: " + e.Message);
            }

            if (o.PostgresSchema.Length > 0 && !Storage.PostgresGameStore.IsSchemaName(o.PostgresSchema))
            {
                throw Refuse("PostgresSchema", "'" + o.PostgresSchema + "' is not letters, digits and underscores (at most 63, not starting with a digit)");
            }
        }
        else if (!string.Equals(o.Store, "Sqlite", StringComparison.OrdinalIgnoreCase))
        {
            throw Refuse("Store", "'" + o.Store + "' is neither Sqlite nor Postgres");
        }

        if (!string.Equals(o.SqliteSynchronous, "Normal", StringComparison.OrdinalIgnoreCase) && !string.Equals(o.SqliteSynchronous, "Full", StringComparison.OrdinalIgnoreCase))
        {
            // Anything else used to mean Normal: a misspelt "Full" must not quietly keep less across a power cut.
            throw Refuse("SqliteSynchronous", "'" + o.SqliteSynchronous + "' is neither Normal nor Full");
        }

        if (string.IsNullOrWhiteSpace(o.DataFolder))
        {
            throw Refuse("DataFolder", "is empty");
        }

        Positive("MaxRecordBytes", o.MaxRecordBytes);
        Positive("MaxBodyBytes", o.MaxBodyBytes);
        Positive("RequestTimeoutSeconds", o.RequestTimeoutSeconds);
        Positive("OperatorSessionMinutes", o.OperatorSessionMinutes);
        Positive("AuthCodeSeconds", o.AuthCodeSeconds);
        if (!(o.ReviewPaceFactor > 0))
        {
            throw Refuse("ReviewPaceFactor", "must be above 0");
        }

        try
        {
            ClientAddresses.ParseNetworks(o.TrustedProxies);
        }
        catch (InvalidOperationException e)
        {
            throw new StartRefusedException(e.Message, e);
        }
    }

    /// <summary>Each address of "urls" (semicolon-separated) must be one Kestrel can bind: a scheme, a host and a port up to 65535.</summary>
    private static void CheckUrls(string? urls)
    {
        foreach (var url in (urls ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            BindingAddress address;
            try
            {
                address = BindingAddress.Parse(url);
            }
            catch (FormatException e)
            {
                throw new StartRefusedException("urls: '" + url + "' is not an address to listen on: " + e.Message, e);
            }

            if (address.IsUnixPipe || address.IsNamedPipe)
            {
                continue;
            }

            if (address.Port is < 0 or > 65535 || address.Host.Length == 0 || (address.Scheme != "http" && address.Scheme != "https"))
            {
                throw new StartRefusedException(string.Create(CultureInfo.InvariantCulture, $"urls: '{url}' is not an address to listen on (http or https, a host, a port from 0 to 65535)"));
            }
        }
    }

    private static void Positive(string name, long value)
    {
        if (value <= 0)
        {
            throw Refuse(name, "must be above 0");
        }
    }

    public static StartRefusedException Refuse(string name, string problem) => new(FendalServerOptions.SectionName + ":" + name + " " + problem);
}
