/*
 * Checks how a peer address and its X-Forwarded-For header become the key that new accounts are
 * counted under. The first theory goes through a running server and creates accounts until two
 * under one key are used up, so the place of the error 6 shows which headers shared a key. The
 * second reads the key straight from ClientAddresses on a hand-built context, where the peer can
 * be something other than loopback. The last checks that a bad proxy list stops the server from
 * starting.
 */
using System.Net;
using Fendal.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace Fendal.Server.Tests;

/// <summary>
/// The address new accounts are counted against: an IPv6 client by its /64, and X-Forwarded-For only as far as the
/// listed proxies vouch for it.
/// </summary>
public sealed class ClientAddressTests
{
    /// <summary>Logins of new accounts from the test's loopback peer, each with the given X-Forwarded-For; 2 per address and hour.</summary>
    [Theory]
    [InlineData("", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, new[] { 0, 0, 6 })]
    [InlineData("10.0.0.0/8", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, new[] { 0, 0, 6 })]
    [InlineData("127.0.0.1", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.1", "203.0.113.1" }, new[] { 0, 0, 0, 6 })]
    [InlineData("127.0.0.0/8", new[] { "2001:db8:1:2::1", "[2001:db8:1:2::ffff]:443", "2001:db8:1:2:abcd::9", "2001:db8:1:3::1" }, new[] { 0, 0, 6, 0 })]
    [InlineData("127.0.0.1", new[] { "198.51.100.1, 203.0.113.1", "198.51.100.2, 203.0.113.1", "198.51.100.3, 203.0.113.1" }, new[] { 0, 0, 6 })]
    [InlineData("127.0.0.1, 10.0.0.0/8", new[] { "203.0.113.1, 10.1.2.3", "203.0.113.1, 10.4.5.6", "203.0.113.2, 10.1.2.3", "203.0.113.1:5000, 10.1.2.3" }, new[] { 0, 0, 0, 6 })]
    [InlineData("127.0.0.1", new[] { "unknown", "not-an-address", "203.0.113.1", "" }, new[] { 0, 0, 0, 6 })]
    public async Task NewAccounts_AreCountedPerClientAddress_AsTheListedProxiesGiveIt(string proxies, string[] forwardedFor, int[] expected)
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Fendal:AddressAccountsPerHour"] = "2",
            ["Fendal:TrustedProxies"] = proxies,
        });

        var codes = new List<int>();
        foreach (var (header, n) in forwardedFor.Select((h, n) => (h, n)))
        {
            using var client = new GameClient(server.BaseUrl, "device-" + n) { ForwardedFor = header };
            var data = (await client.SendAsync("playerLogin", new { playerId = string.Empty })).GetProperty("data");
            codes.Add(GameClient.IsFailure(data) ? data.GetProperty("error").GetInt32() : 0);
        }

        Assert.Equal(expected, codes);
    }

    [Theory]
    [InlineData("2001:db8:1:2:3:4:5:6", "", null, "2001:db8:1:2::/64")]
    [InlineData("::ffff:203.0.113.9", "", null, "203.0.113.9")]
    [InlineData("203.0.113.9", "", "198.51.100.1", "203.0.113.9")]
    [InlineData("::1", "::1", "2001:db8:aa:bb::1", "2001:db8:aa:bb::/64")]
    [InlineData("::ffff:10.0.0.2", "10.0.0.0/8", "203.0.113.4", "203.0.113.4")]
    public void TheKey_OfAPeerAndItsHeader(string peer, string proxies, string? forwardedFor, string expected)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        // A null row leaves the header out altogether, which is not the same as sending it empty.
        if (forwardedFor is not null)
        {
            context.Request.Headers[ClientAddresses.ForwardedForHeader] = forwardedFor;
        }

        Assert.Equal(expected, new ClientAddresses(proxies).KeyOf(context));
    }

    [Fact]
    public async Task AProxyListThatIsNotOne_FailsTheStart()
    {
        // One readable entry does not save the list: the second entry fails the start, and the
        // message has to name it so that the setting can be corrected.
        var failure = await Assert.ThrowsAsync<Hosting.StartRefusedException>(() => TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:TrustedProxies"] = "10.0.0.0/8, proxy.example" }));

        Assert.Contains("proxy.example", failure.Message, StringComparison.Ordinal);
    }
}
