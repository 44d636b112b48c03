/*
 * Starts a server with metrics switched on, drives it over HTTP and judges it by the text its
 * metrics path returns. The counting test scrapes before and after its requests and asserts on the
 * differences, because counters may already stand above zero. ScrapeAsync fetches the text, Value
 * adds up the matching series in it, and Moved subtracts one sum from the other. The second test
 * uses up a tiny address allowance to show which paths it does not hold back.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Fendal.Server.Tests;

/// <summary>The meter is the process's: these tests run alone, so what moves is what they did.</summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

[Collection(nameof(MetricsTests))]
public sealed partial class MetricsTests
{
    [Fact]
    public async Task AnUploadAClaimAndARefusal_EachMoveTheirOwnSeries()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:Metrics"] = "true" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var client = server.Client();
        await client.LoginAsync();
        var record = new TestRecord { Level = 2 }.ToJson();
        // Taken after the login, so that only the two uploads and the grant fall between the
        // scrapes.
        var before = await ScrapeAsync(http);

        Assert.True(await client.UploadAsync(record));
        await server.GrantAsync(client.PlayerId, 30);
        using var stranger = server.Client();
        stranger.PlayerId = new string('b', 32);
        Assert.False(await stranger.UploadAsync(record));
        var after = await ScrapeAsync(http);

        Assert.Equal(1, Moved(before, after, "fendal_requests_total", "command=\"uploadData\"", "outcome=\"ok\""));
        Assert.Equal(1, Moved(before, after, "fendal_requests_total", "command=\"uploadData\"", "outcome=\"UnknownPlayer\""));
        Assert.Equal(1, Moved(before, after, "fendal_uploads_total", "marked=\"false\""));
        // Two uploads were sent but the bytes of one are expected: a refused upload that counted
        // its bytes would double this figure.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(GameClient.Json(record)), Moved(before, after, "fendal_upload_bytes_total"));
        // No outcome is given, so the accepted and the refused upload both add to the sum: 1 + 1 =
        // 2.
        Assert.Equal(2, Moved(before, after, "fendal_request_duration_seconds_count", "command=\"uploadData\""));
        Assert.Equal(30, Moved(before, after, "fendal_wallet_credited_total", "kind=\"claim\""));
        Assert.Contains("dotnet_gc_collections_total", after, StringComparison.Ordinal);
    }

    [Fact]
    public async Task HealthAndMetrics_AreNotRateLimited_WhereCommandsAre()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Fendal:Metrics"] = "true",
            ["Fendal:AddressPermitsPerSecond"] = "1",
            ["Fendal:AddressBurst"] = "1",
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var client = server.Client();
        // A limited request is refused before its envelope is read, so it echoes no sequence number.
        var answers = new List<string>();
        for (var i = 1; i <= 3; i++)
        {
            answers.Add((await client.PostRawAsync("time.action", GameClient.Escape("requestMsg=" + client.Envelope("time", "{}", i)))).GetProperty("data").GetRawText());
        }

        // One refusal among the three is enough, as a slow run may earn a new permit between two
        // requests.
        Assert.Contains(answers, a => a.StartsWith("{\"error\":6", StringComparison.Ordinal));

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await HealthTests.GetAsync(http, "metrics")).Status);
            Assert.Equal(HttpStatusCode.OK, (await HealthTests.GetAsync(http, "health/ready")).Status);
        }
    }

    private static async Task<string> ScrapeAsync(HttpClient http)
    {
        var (status, body) = await HealthTests.GetAsync(http, "metrics");
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>How far the series of <paramref name="name"/> with all the given labels moved between two scrapes (absent counts as 0).</summary>
    private static double Moved(string before, string after, string name, params string[] labels) => Value(after, name, labels) - Value(before, name, labels);

    /// <summary>
    /// Adds up the series whose name is equal and whose label text contains each wanted fragment,
    /// in whatever order the labels stand. With no fragments, All is true for an empty array and
    /// the name alone decides; with no match the sum stays 0.
    /// </summary>
    private static double Value(string scrape, string name, string[] labels)
    {
        double sum = 0;
        foreach (Match line in Series().Matches(scrape))
        {
            if (line.Groups["name"].Value == name && labels.All(l => line.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
            {
                sum += double.Parse(line.Groups["value"].Value, CultureInfo.InvariantCulture);
            }
        }

        return sum;
    }

    /// <summary>
    /// Multiline lets ^ match at each line, and lines starting with # fall out because a name needs
    /// a letter or underscore first. A series without braces matches too, with empty labels.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>[0-9.eE+-]+)", RegexOptions.Multiline)]
    private static partial Regex Series();
}
