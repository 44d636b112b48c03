/*
 * Exercises the operator page under admin over real HTTP, each test against a server of its own.
 * There are two ways in: the operator token as a bearer header, or a session cookie earned by
 * posting that token to admin/login. The HTTP helpers hand the cookie around as a plain
 * "name=value" string and neither store cookies nor follow redirects, so a test sees the server's
 * first answer. Decisions on cash-outs and held credits are posted to the page, then read back
 * through IGameStore and the player's own client.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fendal.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

public sealed partial class AdminPageTests
{
    /// <summary>
    /// Reads and changes alike answer 401 without the exact token. No cash-out was made here, so a
    /// 401 for cash-out 1 shows that the credential check answers before any lookup.
    /// </summary>
    [Fact]
    public async Task OperatorRoutes_WithoutTheToken_AreRefused_AndTheTokenIsOnlyInItsFile()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var tokenFile = server.Handle.OperatorTokenFile!;
        var token = (await File.ReadAllTextAsync(tokenFile)).Trim();

        using var page = await http.GetAsync(new Uri("admin", UriKind.Relative));
        using var approve = await http.PostAsync(new Uri("admin/cashouts/1/approve", UriKind.Relative), null);
        using var wrong = new HttpRequestMessage(HttpMethod.Get, "admin");
        // The right token with one character appended: a check that compared only the beginning
        // would let it through.
        wrong.Headers.Authorization = new("Bearer", token + "x");
        using var wrongAnswer = await http.SendAsync(wrong);
        using var right = new HttpRequestMessage(HttpMethod.Get, "admin");
        right.Headers.Authorization = new("Bearer", token);
        using var rightAnswer = await http.SendAsync(right);

        Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        Assert.DoesNotContain(token, await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Unauthorized, approve.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongAnswer.StatusCode);
        Assert.Equal(HttpStatusCode.OK, rightAnswer.StatusCode);
        Assert.Matches("^[0-9a-f]{64}$", token);
    }

    /// <summary>
    /// Drives the page with admin.mjs in a real browser. The script prints one JSON object of what
    /// it saw; the test compares that first and then the store, so the page and the stored state
    /// must agree.
    /// </summary>
    [SkippableFact]
    public async Task OperatorPage_InChromium_SignsIn_ApprovesACashOut_ReleasesAHeldCredit_AndLooksUpThePlayer()
    {
        var chromium = FindOnPath("chromium") ?? FindOnPath("chromium-browser");
        // The build output lies three folders below the project (bin, configuration, framework),
        // so this climbs back to the source folder where npm puts node_modules.
        var browserFolder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Browser"));
        var nodeModules = Path.Combine(browserFolder, "node_modules", "playwright-core");
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // With CI set to true nothing is skipped: a missing browser or module then fails the test
        // instead of hiding as a skip.
        if (!ci)
        {
            Skip.If(chromium is null, "chromium is not on PATH");
            Skip.If(!Directory.Exists(nodeModules), "playwright-core is not installed in tests/Fendal.Server.Tests/Browser (npm install there)");
        }

        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        await client.LoginAsync(openId: "wx-admin");
        await server.GrantAsync(client.PlayerId, 4000);
        // Option 1201 takes 3000 of the 4000 granted. The request stays pending and becomes the
        // one row the script approves.
        Assert.Equal(1000, await client.WalletAsync("outCooh", 1201));

        // A player whose first record shows level 5 at once: the claim on it waits for the operator.
        Assert.True(await client.UploadAsync(new TestRecord { Level = 5 }.ToJson()));
        Assert.Equal((null, 12), await client.ClaimAsync(5));

        // The script runs from the source folder so that node finds the installed module next to it.
        var script = Path.Combine(browserFolder, "admin.mjs");
        // The token travels in the environment, not among the arguments, which keeps it out of the
        // process's command line.
        var start = new ProcessStartInfo("node", [script, server.BaseUrl.ToString(), client.PlayerId])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["CHROMIUM"] = chromium ?? "chromium";
        start.Environment["FENDAL_OPERATOR_TOKEN"] = (await File.ReadAllTextAsync(server.Handle.OperatorTokenFile!)).Trim();
        using var node = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Both pipes are drained before the wait starts. A child that fills a pipe nobody reads
        // blocks on its next write, and the wait would run into the timeout.
        var output = node.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = node.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await node.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Node has started a browser of its own, so the whole tree is killed; killing node
            // alone could leave the browser running after the test.
            node.Kill(entireProcessTree: true);
            throw;
        }

        // An error the script doesn't catch makes node exit with a code other than 0, and its
        // error output becomes the failure message.
        Assert.True(node.ExitCode == 0, await errors);
        using var result = JsonDocument.Parse(await output);
        Assert.Equal("Wrong token.", result.RootElement.GetProperty("refused").GetString());
        Assert.Equal(1, result.RootElement.GetProperty("pendingRows").GetInt32());
        Assert.Equal(1, result.RootElement.GetProperty("heldRows").GetInt32());
        // 1000 left after the cash-out plus the released 500 for level 5. Approving the cash-out
        // moves no money, as its 3000 left the wallet when it was requested.
        Assert.Equal("1500", result.RootElement.GetProperty("balance").GetString());
        Assert.True(result.RootElement.GetProperty("ledgerRows").GetInt32() > 1);
        var store = server.Handle.Services.GetRequiredService<IGameStore>();
        // State 1 means approved here and released on the next line; an undecided entry has 0. A
        // released credit stays in the list.
        Assert.Equal(1, (await store.ListCashOutsAsync(client.PlayerId, 1, CancellationToken.None))[0].State);
        Assert.Equal(1, Assert.Single(await store.HeldCreditsAsync(client.PlayerId, 10, CancellationToken.None)).State);
    }

    /// <summary>
    /// Each row gives the sender header, whether the form token is sent, and whether the change
    /// must happen. Either header naming this server is enough, also under https, but only together
    /// with the token; the token with a foreign sender, or with none, changes nothing.
    /// </summary>
    public static TheoryData<string, bool, bool> Senders => new()
    {
        { "origin", true, true },
        { "referer", true, true },
        { "https origin", true, true },
        { "origin", false, false },
        { "other origin", true, false },
        { "other referer", true, false },
        { "none", true, false },
    };

    /// <summary>
    /// Posts an approval and a release with a valid session cookie, so that only the sender header
    /// and the form token decide the outcome. Accepted changes redirect, refused ones answer 403
    /// and must leave both entries and the balance untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Senders))]
    public async Task OperatorChanges_ByTheSessionCookie_NeedTheRequestFromThisPage_AndItsFormToken(string sender, bool withToken, bool done)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(time: time);
        using var client = server.Client();
        await client.LoginAsync(openId: "wx-forms");
        await server.GrantAsync(client.PlayerId, 3000);
        // The cash-out empties the wallet, so money seen later can only come from the released
        // credit.
        Assert.Equal(0, await client.WalletAsync("outCooh", 1201));
        Assert.True(await client.UploadAsync(new TestRecord { Level = 5 }.ToJson()));
        Assert.Equal((null, 12), await client.ClaimAsync(5));
        var store = server.Handle.Services.GetRequiredService<IGameStore>();
        var cashOut = (await store.ListCashOutsAsync(client.PlayerId, 1, CancellationToken.None))[0].Id;
        var held = Assert.Single(await store.HeldCreditsAsync(client.PlayerId, 10, CancellationToken.None)).Id;

        var cookie = await SignInAsync(server, (await File.ReadAllTextAsync(server.Handle.OperatorTokenFile!)).Trim());
        var page = await PageAsync(server, cookie);
        // The form token is taken from the page rendered for this same cookie. A failed match
        // yields an empty string, with which the refusal rows could pass for the wrong reason; the
        // pattern check after the loop rules that out.
        var token = FormToken().Match(page).Groups[1].Value;
        var self = server.BaseUrl.GetLeftPart(UriPartial.Authority);
        var statuses = new List<HttpStatusCode>();
        foreach (var path in new[] { TestServer.Invariant($"admin/cashouts/{cashOut}/approve"), TestServer.Invariant($"admin/held/{held}/release") })
        {
            // A followed redirect would report the status of the page it leads to, and the
            // accepted case could not be told from it.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.BaseUrl };
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent(withToken ? [new("form_token", token)] : [new("reason", "x")]),
            };
            request.Headers.Add("Cookie", cookie);
            // "none" matches no case on purpose: that request carries neither header.
            switch (sender)
            {
                case "origin": request.Headers.Add("Origin", self); break;
                case "https origin": request.Headers.Add("Origin", "https://" + server.BaseUrl.Authority); break;
                case "referer": request.Headers.Referrer = new Uri(server.BaseUrl, "admin"); break;
                case "other origin": request.Headers.Add("Origin", "http://127.0.0.1:1"); break;
                case "other referer": request.Headers.Referrer = new Uri("http://evil.example/admin"); break;
            }

            using var answer = await http.SendAsync(request);
            statuses.Add(answer.StatusCode);
        }

        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.All(statuses, status => Assert.Equal(done ? HttpStatusCode.Redirect : HttpStatusCode.Forbidden, status));
        Assert.Equal(done ? 1 : 0, (await store.ListCashOutsAsync(client.PlayerId, 1, CancellationToken.None))[0].State);
        Assert.Equal(done ? 1 : 0, (await store.HeldCreditsAsync(client.PlayerId, 10, CancellationToken.None))[0].State);
        Assert.Equal(done ? 500 : 0, (await client.LoginAsync()).GetProperty("mMoney").GetInt32());

        // A release vouches for the record: the next claim on it is credited at once, else it is held as well; the
        // next upload of the same record leaves the account as the decision left it.
        Assert.Equal(done ? (900, null) : (null, 12), await client.ClaimAsync(4));
        Assert.True(await client.UploadAsync(new TestRecord { Level = 5 }.ToJson()));
        Assert.Equal(done ? (1200, null) : (null, 12), await client.ClaimAsync(3));
    }

    /// <summary>
    /// Bodies the sign-in must turn down as unreadable: two other content types, a multipart body
    /// without its closing boundary, one whose header names no boundary, a form value of 2 MiB, a
    /// form of 5000 fields, and a body with no content type.
    /// </summary>
    public static TheoryData<string, string> NotAForm => new()
    {
        { "text/plain", "token=abc" },
        { "application/json", "{\"token\":\"abc\"}" },
        { "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\nabc" },
        { "multipart/form-data", "--xyz--" },
        { "application/x-www-form-urlencoded", "token=" + new string('a', 2 * 1024 * 1024) },
        { "application/x-www-form-urlencoded", string.Join('&', Enumerable.Range(0, 5000).Select(i => "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "=1")) },
        { "", "token=abc" },
    };

    [Theory]
    [MemberData(nameof(NotAForm))]
    public async Task SignIn_WithABodyThatIsNotAForm_AnswersBadRequest(string contentType, string body)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // ByteArrayContent sets no content type by itself, so the row with an empty type really
        // goes out without the header.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType.Length > 0)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        using var answer = await http.PostAsync(new Uri("admin/login", UriKind.Relative), content);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    /// <summary>
    /// The order matters: both sessions are open before the first signs out, which proves that
    /// signing out ends one session and not all of them. The second is then left to expire on the
    /// fake clock, one minute past the configured 30.
    /// </summary>
    [Fact]
    public async Task OperatorSession_IsNewPerSignIn_EndsAtSignOut_AndExpires()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:OperatorSessionMinutes"] = "30" }, time: time);
        var token = (await File.ReadAllTextAsync(server.Handle.OperatorTokenFile!)).Trim();

        var first = await SignInAsync(server, token);
        var second = await SignInAsync(server, token);
        var signedIn = await PageStatusAsync(server, first);
        await PostAsync(server, "admin/logout", first);
        var afterSignOut = await PageStatusAsync(server, first);
        var otherSession = await PageStatusAsync(server, second);
        time.Advance(TimeSpan.FromMinutes(31));
        var expired = await PageStatusAsync(server, second);

        Assert.NotEqual(first, second);
        Assert.DoesNotContain(token, first, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, signedIn);
        Assert.Equal(HttpStatusCode.Unauthorized, afterSignOut);
        Assert.Equal(HttpStatusCode.OK, otherSession);
        Assert.Equal(HttpStatusCode.Unauthorized, expired);
    }

    /// <summary>Signs in with the token and answers the session cookie ("name=value").</summary>
    private static async Task<string> SignInAsync(TestServer server, string token)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.BaseUrl };
        using var form = new FormUrlEncodedContent([new("token", token)]);
        using var answer = await http.PostAsync(new Uri("admin/login", UriKind.Relative), form);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // Exactly one cookie may be set. Only the part before the first semicolon is kept, since
        // attributes such as the path don't belong in a Cookie request header.
        var cookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"));
        return cookie.Split(';')[0];
    }

    private static async Task<string> PageAsync(TestServer server, string cookie)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin");
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Expects the name attribute directly before the value. The star also accepts an empty value,
    /// so the caller has to check the length.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([0-9a-f]*)\"")]
    private static partial Regex FormToken();

    /// <summary>
    /// Returns the status unchecked, unlike PageAsync, because callers also expect 401 from ended
    /// sessions.
    /// </summary>
    private static async Task<HttpStatusCode> PageStatusAsync(TestServer server, string cookie)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin");
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }

    private static async Task PostAsync(TestServer server, string path, string cookie)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
    }

    /// <summary>
    /// Searches the PATH folders in their order and returns the first existing file, or null when
    /// none has it or PATH is unset.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
