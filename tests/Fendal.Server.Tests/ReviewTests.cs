/*
 * Drives a real server under a fake clock, so that an account's age at an upload is exact, then
 * reads the operator's admin page over HTTP and picks pieces of its HTML out with regular
 * expressions. The page tests set up accounts through game clients, move the clock between calls,
 * and fetch the page last through PageAsync. The pace test starts no server: it compares
 * BalancePace with the table written in docs/balance.md, so a change to one without the other
 * fails.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Fendal.Server.Admin;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>The operator page shows what each account's uploads and claims came to against the fastest honest player.</summary>
public sealed partial class ReviewTests
{
    [Fact]
    public async Task CashOutQueue_ListsTheHeldCreditsAndWhy_ForAnAccountThatUploadedTooFast_AndNotForAnHonestOne()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(time: time);
        using var script = server.Client("script");
        using var honest = server.Client("honest");
        await script.LoginAsync(openId: "wx-script");
        await honest.LoginAsync(openId: "wx-honest");
        // The script's own claims are about to be held, so its 3000 envelopes come straight
        // through the store; without them it could not afford a cash-out and would have no row in
        // the queue.
        await server.GrantAsync(script.PlayerId, 3000);

        // The script shows level 5 at once; the honest player after four minutes, as the fastest player can.
        Assert.True(await script.UploadAsync(new TestRecord { Level = 5 }.ToJson()));
        // The test tables pay 100 envelopes a level, so these two claims are worth 500 + 400 =
        // 900, the sum the page must report as held.
        var held = new[] { await script.ClaimAsync(5), await script.ClaimAsync(4) };
        time.Advance(TimeSpan.FromMinutes(4));
        Assert.True(await honest.UploadAsync(new TestRecord { Level = 5 }.ToJson()));
        // Two credits a level come to 2 x (100 + 200 + 300 + 400 + 500) = 3000, exactly
        // TestTables.Option1Need. The answers are not looked at here; a missing credit shows when
        // the cash-out below is refused.
        foreach (var level in new[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5 })
        {
            await honest.WalletAsync("addCooh", level);
        }

        Assert.Equal(0, await script.WalletAsync("outCooh", 1201));
        Assert.Equal(0, await honest.WalletAsync("outCooh", 1201));

        var page = await PageAsync(server, string.Empty);
        // ToDictionary throws on a repeated key, so this also requires that a player has a single
        // row in the queue.
        var rows = CashOutRow().Matches(page).ToDictionary(m => m.Groups["player"].Value, m => m.Groups["row"].Value);

        Assert.All(held, h => Assert.Equal((null, 12), h));
        Assert.Contains("class=\"flagged\"", rows[script.PlayerId], StringComparison.Ordinal);
        Assert.Contains("held: 2 credits, 900 red envelopes", rows[script.PlayerId], StringComparison.Ordinal);
        Assert.Contains("level 5 0 s after the account was made", rows[script.PlayerId], StringComparison.Ordinal);
        Assert.DoesNotContain("flagged", rows[honest.PlayerId], StringComparison.Ordinal);
        Assert.Contains("record believed", rows[honest.PlayerId], StringComparison.Ordinal);
    }

    [Fact]
    public async Task PlayerLookup_ShowsTheAccountsAge_WhatItsRecordShows_WhatIsBelieved_AndWhy()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(time: time);
        using var client = server.Client();
        await client.LoginAsync();
        time.Advance(TimeSpan.FromMinutes(2));
        Assert.True(await client.UploadAsync(new TestRecord { Level = 3 }.ToJson()));
        // The jump to level 25 comes before the claims on purpose: level 3 must still be credited
        // and level 5 held, which shows that claims are judged by the believed level and not by
        // the latest record.
        Assert.True(await client.UploadAsync(new TestRecord { Level = 25 }.ToJson()));
        Assert.Equal((300, null), await client.ClaimAsync(3));
        Assert.Equal((null, 12), await client.ClaimAsync(5));
        // The age is counted to the moment the page is read, 2 + 10 = 12 minutes, while the reason
        // for the review keeps the 2 minutes at which level 25 was uploaded.
        time.Advance(TimeSpan.FromMinutes(10));

        var page = await PageAsync(server, "?player=" + client.PlayerId);
        var review = ReviewBlock().Match(page).Value;

        Assert.Contains("12 min", review, StringComparison.Ordinal);
        Assert.Contains("Latest record: level 25", review, StringComparison.Ordinal);
        Assert.Contains("Believed: level 3", review, StringComparison.Ordinal);
        Assert.Contains("300 red envelopes credited; 1 claims held (500 red envelopes)", review, StringComparison.Ordinal);
        Assert.Contains("level 25 2 min after the account was made; the fastest honest player takes 2 h 44 min", review, StringComparison.Ordinal);
    }

    [Fact]
    public void FastestPace_IsTheBalanceModelsEveryLevelTable()
    {
        // Five steps up lead from the build output folder (bin, configuration, framework) past the
        // project and tests folders to the repository root.
        var doc = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "balance.md"));
        var table = doc[doc.IndexOf("Every level, every video", StringComparison.Ordinal)..];
        // The table ends at the first blank line after its L2 row. A missing heading, row or blank
        // line gives an index of -1, and the test then throws instead of comparing nothing.
        table = table[..table.IndexOf("\n\n", table.IndexOf("| L2 ", StringComparison.Ordinal), StringComparison.Ordinal)];
        var documented = LevelCell().Matches(table).ToDictionary(m => int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture), m => m.Groups["time"].Value);

        // Levels 2 to 50 make 49 entries. Level 1 is where a player starts, so it is checked
        // apart, at 0 seconds.
        Assert.Equal(49, documented.Count);
        foreach (var (level, text) in documented)
        {
            Assert.Equal(BalancePace.Parse(text), BalancePace.FastestSeconds(level));
        }

        Assert.Equal(0, BalancePace.FastestSeconds(1));
        Assert.Equal((14 * 3600) + (9 * 60), BalancePace.FastestSeconds(50));
    }

    private static async Task<string> PageAsync(TestServer server, string query)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin" + query);
        // The token is read from the file the running server names, and trimmed because a line end
        // would not be valid in the header.
        request.Headers.Authorization = new("Bearer", (await File.ReadAllTextAsync(server.Handle.OperatorTokenFile!)).Trim());
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy parts stop at the first player link
    /// and the first closing tag. A row without such a link would run on into the next one.
    /// </summary>
    [GeneratedRegex("(?<row><tr id=\"cashout-\\d+\".*?player=(?<player>[0-9a-f]{32}).*?</tr>)", RegexOptions.Singleline)]
    private static partial Regex CashOutRow();

    /// <summary>
    /// The match stops at the first closing div, so a div nested in the block would cut off the
    /// text after it.
    /// </summary>
    [GeneratedRegex("<div id=\"review\".*?</div>", RegexOptions.Singleline)]
    private static partial Regex ReviewBlock();

    [GeneratedRegex("\\| L(?<level>\\d+) (?<time>[0-9dhms]+(?: s)?) ")]
    private static partial Regex LevelCell();
}
