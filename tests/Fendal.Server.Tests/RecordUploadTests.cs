/*
 * Checks that uploads arriving together are answered and stored separately. Twelve logged-in
 * clients and one unknown player upload at once through a single server; each known player must
 * then read back its own record. The theory runs once per store that TestServer names.
 */
namespace Fendal.Server.Tests;

public sealed class RecordUploadTests
{
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task ConcurrentUploads_EachKeepsItsOwnRecord_AndAnUnknownPlayerIsRefusedAlone(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var clients = Enumerable.Range(0, 12).Select(i => server.Client("device-" + i)).ToArray();
        foreach (var client in clients)
        {
            await client.LoginAsync();
        }

        using var stranger = server.Client();
        // This id has the usual length of 32 but was never logged in, so the upload is refused
        // with error 3.
        stranger.PlayerId = new string('a', 32);

        // Uploads that arrive together are written together: every one gets its own answer.
        var uploads = clients.Select((c, i) => c.SendAsync("uploadData", new { mGold = i, mName = new string('x', 2000 + i) }))
            .Append(stranger.SendAsync("uploadData", new { mGold = -1 }))
            .ToArray();
        var answers = await Task.WhenAll(uploads);

        // Task.WhenAll keeps the order of its tasks, so the appended stranger's answer comes last.
        Assert.All(answers[..^1], a => Assert.Equal(1, a.GetProperty("data").GetProperty("value").GetInt32()));
        Assert.Equal(3, answers[^1].GetProperty("data").GetProperty("error").GetInt32());
        for (var i = 0; i < clients.Length; i++)
        {
            var found = (await clients[i].SendAsync("findData")).GetProperty("data");
            Assert.Equal(i, found.GetProperty("mGold").GetInt32());
            // Gold and name length both depend on i: client 3 must find 3 and 2003, so a swapped
            // or cut record shows.
            Assert.Equal(2000 + i, found.GetProperty("mName").GetString()!.Length);
        }

        foreach (var client in clients)
        {
            client.Dispose();
        }
    }
}
