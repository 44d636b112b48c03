using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Fendal.Server.Admin;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>The operator page sets each player's claims against the balance model's fastest pace.</summary>
public sealed partial class ReviewTests
{
    [Fact]
    public async Task CashOutQueue_FlagsAnAccountThatClaimedFasterThanTheModelAllows_AndNotAnHonestOne()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(time: time);
        using var script = server.Client("script");
        using var honest = server.Client("honest");
        await script.LoginAsync();
        await honest.LoginAsync();

        // The script claims every level at once; the honest player reaches level 5 after four minutes.
        foreach (var level in new[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5 })
        {
            await script.WalletAsync("addCooh", level);
        }

        time.Advance(TimeSpan.FromMinutes(4));
        foreach (var level in new[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5 })
        {
            await honest.WalletAsync("addCooh", level);
        }

        await script.LoginAsync(openId: "wx-script");
        await honest.LoginAsync(openId: "wx-honest");
        Assert.Equal(0, await script.WalletAsync("outCooh", 1201));
        Assert.Equal(0, await honest.WalletAsync("outCooh", 1201));

        var page = await PageAsync(server, string.Empty);
        var rows = CashOutRow().Matches(page).ToDictionary(m => m.Groups["player"].Value, m => m.Groups["row"].Value);

        Assert.Contains("implausible", rows[script.PlayerId], StringComparison.Ordinal);
        Assert.Contains("level 5", rows[script.PlayerId], StringComparison.Ordinal);
        Assert.DoesNotContain("implausible", rows[honest.PlayerId], StringComparison.Ordinal);
    }

    [Fact]
    public async Task PlayerLookup_ShowsTheAccountsAgeAndClaims_AgainstTheFastestPace()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:HbDailyClaims"] = "100" }, time: time);
        using var client = server.Client();
        await client.LoginAsync();
        time.Advance(TimeSpan.FromMinutes(2));
        for (var i = 0; i < 80; i++)
        {
            await client.WalletAsync("addCooh", 201);
        }

        await client.WalletAsync("addCooh", 3);
        time.Advance(TimeSpan.FromMinutes(10));

        var page = await PageAsync(server, "?player=" + client.PlayerId);
        var review = ReviewBlock().Match(page).Value;

        Assert.Contains("12 min", review, StringComparison.Ordinal);
        Assert.Contains("level 3", review, StringComparison.Ordinal);
        Assert.Contains("80 red-envelope claims", review, StringComparison.Ordinal);
        Assert.Contains("implausible", review, StringComparison.Ordinal);
    }

    [Fact]
    public void FastestPace_IsTheBalanceModelsEveryLevelTable()
    {
        var doc = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "balance.md"));
        var documented = LevelCell().Matches(doc).ToDictionary(m => int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture), m => m.Groups["time"].Value);

        Assert.Equal(49, documented.Count);
        foreach (var (level, text) in documented)
        {
            Assert.Equal(BalancePace.Parse(text), BalancePace.FastestSeconds(level));
        }

        Assert.Equal(0, BalancePace.FastestSeconds(1));
        Assert.Equal((20 * 86400) + (6 * 3600), BalancePace.FastestSeconds(50));
    }

    private static async Task<string> PageAsync(TestServer server, string query)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin" + query);
        request.Headers.Authorization = new("Bearer", (await File.ReadAllTextAsync(server.Handle.OperatorTokenFile!)).Trim());
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    [GeneratedRegex("(?<row><tr id=\"cashout-\\d+\".*?player=(?<player>[0-9a-f]{32}).*?</tr>)", RegexOptions.Singleline)]
    private static partial Regex CashOutRow();

    [GeneratedRegex("<div id=\"review\".*?</div>", RegexOptions.Singleline)]
    private static partial Regex ReviewBlock();

    [GeneratedRegex("\\| L(?<level>\\d+) (?<time>[0-9dhms]+(?: s)?) ")]
    private static partial Regex LevelCell();
}
