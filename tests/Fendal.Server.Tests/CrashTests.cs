/*
 * Runs the server as a process of its own, because only a real process can be killed with no
 * shutdown code running, then starts it again on the same data and compares. Four writers send
 * uploads and spends for one player and count what the server acknowledged. The kill comes once
 * 400 writes are counted, and the counts are read only after the writers have ended. The second
 * process gets the same settings and URL, and its stored balance and record must cover the counts.
 * StartProcessAsync returns only when the server answers, so both halves can send at once.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fendal.TestUtils;

namespace Fendal.Server.Tests;

/// <summary>The server process killed outright during a stream of acknowledged writes keeps every acknowledged one.</summary>
/// <remarks>The wallet's writes are spends of a balance the new player's own rewards (level 1 and the first map of the test tables) made.</remarks>
public sealed class CrashTests
{
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task KilledServer_LosesNoAcknowledgedUploadOrWalletChange(string store)
    {
        TestServer.RequireStore(store);
        using var folder = new TempFolder();
        var tables = Path.Combine(folder.Path, "tables");
        TestTables.Write(tables);
        var settings = TestServer.StoreSettings(store);
        settings["Fendal:TablesFolder"] = tables;
        settings["Fendal:DataFolder"] = Path.Combine(folder.Path, "data");
        // The writers send as fast as they can from one address and as one player, so the test
        // sets the limits itself instead of leaving them at their defaults.
        settings["Fendal:AddressPermitsPerSecond"] = "0";
        settings["Fendal:PlayerPermitsPerSecond"] = "0";
        settings["Fendal:AddressAccountsPerHour"] = "0";

        var port = FreePort();
        var baseUrl = new Uri(TestServer.Invariant($"http://127.0.0.1:{port}/"));
        var server = await StartProcessAsync(settings, baseUrl);
        // Both counters rise only after an answer has arrived, so a write cut off by the kill is
        // not in them even if the server stored it.
        long acknowledgedUploads = 0;
        long acknowledgedSpends = 0;
        long funds = 0;
        string playerId;
        try
        {
            using var client = new GameClient(baseUrl);
            await client.LoginAsync();
            playerId = client.PlayerId;
            // Each reward id is claimed twice, and funds takes the balance from the last answer,
            // so the sum to compare with is what the server said and not what the test worked out.
            foreach (var reward in new[] { 1, 1, 1001, 1001 })
            {
                funds = await client.WalletAsync("addCooh", reward);
            }

            // Four writers; the kill lands while requests are in flight, after enough were acknowledged.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
            {
                // The writers skip the login and only borrow the player id, so all four write to
                // the same account.
                using var writer = new GameClient(baseUrl, "w" + w) { PlayerId = playerId };
                for (var i = 0; i < 2000 && !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        if (w == 0)
                        {
                            // One uploader, numbered records: the stored one must be the last acknowledged or the one after it.
                            var data = (await writer.SendAsync("uploadData", new { mGold = i + 1 })).GetProperty("data");
                            if (data.GetProperty("value").GetInt32() == 1)
                            {
                                // The record number is stored, not added up: there is a single
                                // uploader, so the last acknowledged number is also the highest.
                                Interlocked.Exchange(ref acknowledgedUploads, i + 1);
                            }
                        }
                        else if (await writer.WalletAsync("addCooh", -1) >= 0)
                        {
                            Interlocked.Increment(ref acknowledgedSpends);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The kill breaks the connection and ends the writer here. Exceptions of
                        // other kinds, such as a failed assertion in the client, stay in the task
                        // and come out of Task.WhenAll.
                        return;
                    }
                }
            })).ToList();

            // Waiting also ends after 60 seconds or when the writers have all finished, so a
            // server that acknowledges too little cannot hang the test.
            while (Interlocked.Read(ref acknowledgedUploads) + Interlocked.Read(ref acknowledgedSpends) < 400 && !stop.IsCancellationRequested && !writers.All(t => t.IsCompleted))
            {
                await Task.Delay(5);
            }

            server.Kill();
            await server.WaitForExitAsync(stop.Token);
            // Once the writers have ended the counters no longer change, so the plain reads below
            // need no Interlocked.
            await Task.WhenAll(writers);
        }
        finally
        {
            // Reached with a live process only when something threw before the kill; without this
            // the server would outlive the test.
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        // With a count of zero the ranges below would prove next to nothing, so both kinds of
        // write must have been acknowledged.
        Assert.True(acknowledgedSpends > 0 && acknowledgedUploads > 0);
        var restarted = await StartProcessAsync(settings, baseUrl);
        try
        {
            using var client = new GameClient(baseUrl) { PlayerId = playerId };
            var login = await client.LoginAsync();
            // The balance after the restart gives the number of spends kept, since each takes 1.
            // With 300 acknowledged, 300 to 303 may be gone from funds.
            var spent = funds - login.GetProperty("mMoney").GetInt64();
            var record = (await client.SendAsync("findData")).GetProperty("data");

            // Every acknowledged spend is there; at most the three in flight when the process died may be extra.
            Assert.InRange(spent, acknowledgedSpends, acknowledgedSpends + 3);
            Assert.Equal(0, login.GetProperty("mNewUser").GetInt32());
            // The single uploader has at most one request in flight. If record 100 was the last
            // acknowledged, the stored one is 100 or 101.
            Assert.InRange(record.GetProperty("mGold").GetInt64(), acknowledgedUploads, acknowledgedUploads + 1);
        }
        finally
        {
            restarted.Kill();
            await restarted.WaitForExitAsync();
            restarted.Dispose();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is closed on return so
    /// that the server can bind the number, which has to be known beforehand because both processes
    /// use it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Starts the built server with the settings as command-line options and polls it with the
    /// "time" command until it answers. The caller owns the returned process and has to kill and
    /// dispose it.
    /// </summary>
    private static async Task<Process> StartProcessAsync(Dictionary<string, string?> settings, Uri baseUrl)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Fendal.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(baseUrl.ToString().TrimEnd('/'));
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        foreach (var (key, value) in settings)
        {
            start.ArgumentList.Add("--" + key + "=" + value);
        }

        var process = Process.Start(start)!;
        // The output is thrown away but must be read: a redirected pipe that fills up would block
        // the server in the middle of a write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var probe = new GameClient(baseUrl);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.False(process.HasExited, "the server process ended at start");
            try
            {
                await probe.SendAsync("time");
                return process;
            }
            catch (HttpRequestException)
            {
                // Until the server listens, the connection is refused and raises this exception,
                // so it means "not yet" and not a failure.
                await Task.Delay(100);
            }
        }

        process.Kill();
        process.Dispose();
        throw new TimeoutException("the server process did not answer within 30 seconds");
    }
}
