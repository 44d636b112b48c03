/*
 * Checks that the health and health/ready addresses answer different questions. Both are healthy
 * while the store works. The second test puts a TcpForwarder between server and PostgreSQL, so
 * that the database can vanish and return without being stopped itself, and only readiness may
 * follow it.
 */
using System.Net;
using Npgsql;

namespace Fendal.Server.Tests;

public sealed class HealthTests
{
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task AliveAndReady_AnswerWhileTheStoreDoes(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "health"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "health/ready"));
    }

    [SkippableFact]
    public async Task WithPostgreSqlStopped_TheServerIsAliveButNotReady_AndReadyAgainWhenItIsBack()
    {
        TestServer.RequireStore("Postgres");
        var real = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(TestServer.PostgresVariable));
        await using var port = new TcpForwarder(real.Host!, real.Port);
        // The server is given the forwarder's address instead of the database's own. The short
        // timeout of 3 seconds keeps the check from waiting long while the forwarder is down.
        var through = new NpgsqlConnectionStringBuilder(real.ConnectionString) { Host = "127.0.0.1", Port = port.Port, Timeout = 3 };
        await using var server = await TestServer.StartAsync("Postgres", new Dictionary<string, string?> { ["Fendal:PostgresConnectionString"] = through.ConnectionString });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // Ready through the forwarder first, so that the later 503 can only come from taking it
        // down.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "health/ready")).Status);

        port.Down = true;
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await GetAsync(http, "health/ready"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "health"));

        port.Down = false;
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "health/ready")).Status);
    }

    /// <summary>
    /// Returns the status and body together and does not throw on a 503, which is an expected
    /// answer here.
    /// </summary>
    internal static async Task<(HttpStatusCode Status, string Body)> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(new Uri(path, UriKind.Relative));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
