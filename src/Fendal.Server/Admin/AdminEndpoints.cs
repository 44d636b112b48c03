/*
 * Serves the operator's HTML page and takes the form posts made from it. A sign-in trades the
 * operator token for a session cookie, and the page and the cash-out decisions then accept that
 * cookie or the token itself as a bearer header. Posts that succeed answer with a redirect to the
 * page, which is built afresh from the store on each load, so the outcome of a decision shows up
 * there. The class keeps no mutable state: sessions, cash-outs and ledgers live in the injected
 * services. Text from the store or the request must be HTML-encoded as it is appended, because the
 * page shell inserts its body as is.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Fendal.Server.Hosting;
using Fendal.Server.Storage;
using Fendal.Server.Wallet;
using Microsoft.AspNetCore.Http.Features;

namespace Fendal.Server.Admin;

/// <summary>
/// The operator page at <c>/admin</c>: pending cash-outs with approve and reject, a player lookup and the
/// analytics counts. Every route but the sign-in form needs the operator token (cookie or bearer header).
/// </summary>
internal static class AdminEndpoints
{
    /// <summary>
    /// Sign-in, the operator check and sign-out must agree on this name, or a session could be
    /// started but not found or ended.
    /// </summary>
    private const string CookieName = "fendal_operator";
    /// <summary>
    /// 16,384 bytes, used for the server's body limit, the declared length check and the multipart
    /// limit alike.
    /// </summary>
    private const int MaxFormBytes = 16 * 1024;

    /// <summary>
    /// Going over one of these limits makes the form reader throw InvalidDataException, which
    /// TryReadFormAsync turns into null. A new form on the page has to fit them: at most 16 fields,
    /// with names up to 64 and values up to 4096 characters.
    /// </summary>
    private static readonly FormOptions s_formOptions = new()
    {
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
        ValueLengthLimit = 4096,
        MultipartBodyLengthLimit = MaxFormBytes,
        MultipartHeadersCountLimit = 8,
        MultipartHeadersLengthLimit = 2048,
    };

    public static IEndpointRouteBuilder MapAdmin(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/admin", PageAsync);
        // The page's forms carry no antiforgery token, so the posts opt out of that check. The
        // session cookie is SameSite=Strict, so a browser leaves it off a post that comes from
        // another site.
        endpoints.MapPost("/admin/login", LoginAsync).DisableAntiforgery();
        endpoints.MapPost("/admin/logout", LogoutAsync).DisableAntiforgery();
        // Approve and reject share one handler and differ only in the flag passed to it. The long
        // constraint means an id such as "abc" matches no route and never reaches the handler.
        endpoints.MapPost("/admin/cashouts/{id:long}/approve", (HttpContext c, long id, IGameStore s, ServerClock k, ILoggerFactory l) => DecideAsync(c, id, true, s, k, l)).DisableAntiforgery();
        endpoints.MapPost("/admin/cashouts/{id:long}/reject", (HttpContext c, long id, IGameStore s, ServerClock k, ILoggerFactory l) => DecideAsync(c, id, false, s, k, l)).DisableAntiforgery();
        return endpoints;
    }

    /// <summary>
    /// Either proof is enough. A bearer token that does not match is not final: the check goes on
    /// to the session cookie.
    /// </summary>
    private static async Task<bool> IsOperatorAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        // A missing header reads as an empty string and fails the prefix test. The slice drops the
        // seven characters of the prefix, so "Bearer abc" is matched as "abc".
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && context.RequestServices.GetRequiredService<OperatorToken>().Matches(header["Bearer ".Length..]))
        {
            return true;
        }

        var sessions = context.RequestServices.GetRequiredService<OperatorSessions>();
        // The cookie value is null when the browser sent none, so the session check also receives
        // null.
        return await sessions.IsValidAsync(context.Request.Cookies[CookieName], context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The page's forms are a few short fields: anything else (another content type, a broken multipart body, a
    /// large or many-field form) is refused before it is read in full. Null when the body is not such a form.
    /// </summary>
    private static async Task<IFormCollection?> TryReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            return null;
        }

        // Caps the body while it is being read, which also covers a chunked body that declares no
        // length. The limit can be changed only before reading starts; after that the feature is
        // read-only and setting it would throw. It is null on a server that does not offer it.
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is { IsReadOnly: false })
        {
            size.MaxRequestBodySize = MaxFormBytes;
        }

        // Refuses an oversized body by its declared length, without reading any of it. With no
        // declared length the comparison with null is false and the request goes on to the limits
        // above and below.
        if (context.Request.ContentLength > MaxFormBytes)
        {
            return null;
        }

        // Must come before ReadFormAsync, which reads through this feature; otherwise the default
        // form options would apply instead of the tighter ones.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request, s_formOptions));
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or BadHttpRequestException or IOException)
        {
            // Covers a broken or over-limit form, a body past the server's cap and a failed read.
            // Cancellation is not in the filter, so an aborted request still ends as cancelled.
            return null;
        }
    }

    private static async Task<IResult> LoginAsync(HttpContext context, OperatorToken token, OperatorSessions sessions, RequestLimits limits, ILoggerFactory loggers)
    {
        // Runs before the body is read and before the token is compared, so good and bad attempts
        // both go through the limiter. Requests without a remote address share the single key
        // "unknown".
        if (!limits.TryAddress(context.Connection.RemoteIpAddress?.ToString() ?? "unknown"))
        {
            return Html(Layout("Fendal operator", "<p>Too many attempts; wait a moment.</p>"), StatusCodes.Status429TooManyRequests);
        }

        var form = await TryReadFormAsync(context).ConfigureAwait(false);
        if (form is null)
        {
            return Html(Layout("Fendal operator", "<p id=\"error\">Not a sign-in form.</p>" + LoginForm), StatusCodes.Status400BadRequest);
        }

        if (!token.Matches(form["token"]))
        {
            // Logs the address only, so that a mistyped token does not end up in the log.
            loggers.CreateLogger("Fendal.Server.Admin").LogWarning("[Fendal] operator sign-in refused from {Address}", context.Connection.RemoteIpAddress);
            return Html(Layout("Fendal operator", "<p id=\"error\">Wrong token.</p>" + LoginForm), StatusCodes.Status401Unauthorized);
        }

        var cookie = await sessions.StartAsync(context.RequestAborted).ConfigureAwait(false);
        // Secure follows the request's scheme, because a browser would not keep a Secure cookie
        // set over plain HTTP. The path limits the cookie to the admin routes, and MaxAge takes
        // the sessions' own lifetime.
        context.Response.Cookies.Append(CookieName, cookie, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/admin",
            MaxAge = sessions.Lifetime,
        });
        // The browser follows with a GET, so reloading the page does not send the token again.
        return Results.Redirect("/admin");
    }

    /// <summary>
    /// Needs no operator check, since it ends only the session named by the caller's own cookie.
    /// </summary>
    private static async Task<IResult> LogoutAsync(HttpContext context, OperatorSessions sessions)
    {
        await sessions.EndAsync(context.Request.Cookies[CookieName], context.RequestAborted).ConfigureAwait(false);
        // The path has to equal the one used at sign-in, or the browser would keep the cookie.
        context.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/admin" });
        return Results.Redirect("/admin");
    }

    private static async Task<IResult> DecideAsync(HttpContext context, long id, bool approve, IGameStore store, ServerClock clock, ILoggerFactory loggers)
    {
        // Comes before the body is read, so a caller without access costs no form parsing.
        if (!await IsOperatorAsync(context).ConfigureAwait(false))
        {
            return Results.Unauthorized();
        }

        var cause = string.Empty;
        // A bearer client may post with no body at all; the cause then stays empty. The approve
        // form has no fields, so it gives an empty cause too.
        if (context.Request.HasFormContentType)
        {
            var form = await TryReadFormAsync(context).ConfigureAwait(false);
            // A body that claims to be a form but cannot be read stops here, before any decision
            // is stored.
            if (form is null)
            {
                return Results.BadRequest();
            }

            cause = form["reason"].ToString().Trim();
        }

        // The input's maxlength of 200 binds only the browser, so the length is cut here as well.
        // Trimming came first, so outer spaces do not use up the 200 characters.
        if (cause.Length > 200)
        {
            cause = cause[..200];
        }

        // False means the cash-out was not pending, as after a second click on the same button.
        // That is logged, and the operator is sent back to the page just the same.
        var done = await store.DecideCashOutAsync(id, approve, cause, clock.Today, clock.NowMillis, context.RequestAborted).ConfigureAwait(false);
        loggers.CreateLogger("Fendal.Server.Admin").LogInformation("[Fendal] cash-out {Id} {Decision}: {Done}", id, approve ? "approved" : "rejected", done ? "done" : "not pending");
        return Results.Redirect("/admin");
    }

    private static async Task<IResult> PageAsync(HttpContext context, IGameStore store, RewardCatalog rewards, PaceReview review, ServerClock clock)
    {
        if (!await IsOperatorAsync(context).ConfigureAwait(false))
        {
            // The sign-in form is served at the page's own address, with status 401, so signing in
            // leads back here.
            return Html(Layout("Fendal operator", LoginForm), StatusCodes.Status401Unauthorized);
        }

        var cancel = context.RequestAborted;
        var html = new StringBuilder();
        html.Append("<form method=\"post\" action=\"/admin/logout\"><button id=\"logout\">Sign out</button></form>");
        if (rewards.Problems.Count > 0)
        {
            html.Append("<h2>Table problems</h2><ul>");
            foreach (var problem in rewards.Problems)
            {
                html.Append("<li>").Append(E(problem)).Append("</li>");
            }

            html.Append("</ul>");
        }

        html.Append("<h2>Pending cash-outs</h2>");
        var pending = await store.PendingCashOutsAsync(200, cancel).ConfigureAwait(false);
        if (pending.Count == 0)
        {
            html.Append("<p id=\"no-pending\">None.</p>");
        }
        else
        {
            html.Append("<table id=\"pending\"><tr><th>Id</th><th>Player</th><th>Option</th><th>Red envelopes</th><th>Asked</th><th>Review</th><th></th></tr>");
            // Keeps one verdict per player for this page load: a player with three pending
            // cash-outs is reviewed once. A null verdict is stored too, so a missing player is not
            // looked up again for each row.
            var reviews = new Dictionary<string, PlayerReview?>(StringComparer.Ordinal);
            foreach (var c in pending)
            {
                if (!reviews.TryGetValue(c.PlayerId, out var verdict))
                {
                    verdict = reviews[c.PlayerId] = await ReviewAsync(store, review, clock, c.PlayerId, cancel).ConfigureAwait(false);
                }

                var id = c.Id.ToString(CultureInfo.InvariantCulture);
                var flag = verdict is { Implausible: true } ? " class=\"implausible\"" : string.Empty;
                html.Append(CultureInfo.InvariantCulture, $"<tr id=\"cashout-{id}\"{flag}><td>{id}</td><td><a href=\"/admin?player={E(c.PlayerId)}\">{E(c.PlayerId)}</a></td>")
                    .Append(CultureInfo.InvariantCulture, $"<td>{c.OptionId}</td><td>{c.Money}</td><td>{E(ServerClock.FormatTime(c.OutMillis))}</td><td class=\"review\">{ReviewCell(verdict)}</td><td>")
                    .Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/admin/cashouts/{id}/approve\"><button class=\"approve\">Approve</button></form>")
                    .Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/admin/cashouts/{id}/reject\"><input name=\"reason\" class=\"reason\" placeholder=\"reason\" maxlength=\"200\"><button class=\"reject\">Reject</button></form>")
                    .Append("</td></tr>");
            }

            html.Append("</table>");
        }

        html.Append("<h2>Player</h2><form method=\"get\" action=\"/admin\"><input id=\"player-id\" name=\"player\" size=\"40\"><button id=\"lookup\">Look up</button></form>");
        // The lookup form and the player links in the table both arrive through this query value.
        // When it is absent or blank the player section is left out.
        var playerId = context.Request.Query["player"].ToString().Trim();
        if (playerId.Length > 0)
        {
            await AppendPlayerAsync(html, store, review, clock, playerId, cancel).ConfigureAwait(false);
        }

        html.Append("<h2>Analytics</h2>");
        var counts = await store.EventCountsAsync(300, cancel).ConfigureAwait(false);
        html.Append("<table id=\"analytics\"><tr><th>Day</th><th>Event</th><th>Count</th></tr>");
        foreach (var count in counts)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{count.Day}</td><td>{count.EventId}</td><td>{count.Count}</td></tr>");
        }

        html.Append("</table>");
        return Html(Layout("Fendal operator", html.ToString()), StatusCodes.Status200OK);
    }

    /// <summary>
    /// Returns null when the account does not exist, and reads the claims only once it has been
    /// found.
    /// </summary>
    private static async Task<PlayerReview?> ReviewAsync(IGameStore store, PaceReview review, ServerClock clock, string playerId, CancellationToken cancel)
    {
        var account = await store.FindPlayerAsync(playerId, cancel).ConfigureAwait(false);
        return account is null ? null : review.Review(account, await store.ClaimsAsync(playerId, cancel).ConfigureAwait(false), clock.NowMillis);
    }

    /// <summary>
    /// The null arm has to be tested first, since the last arm would otherwise take a missing
    /// player as plausible.
    /// </summary>
    private static string ReviewCell(PlayerReview? verdict) => verdict switch
    {
        null => "no such player",
        { Implausible: true } => "implausible: " + E(string.Join("; ", verdict.Reasons)),
        _ => "within the model's pace",
    };

    /// <summary>
    /// Loads the account itself instead of calling ReviewAsync, because the details below need its
    /// fields as well as the verdict.
    /// </summary>
    private static async Task AppendPlayerAsync(StringBuilder html, IGameStore store, PaceReview review, ServerClock clock, string playerId, CancellationToken cancel)
    {
        var account = await store.FindPlayerAsync(playerId, cancel).ConfigureAwait(false);
        if (account is null)
        {
            html.Append("<p id=\"player-missing\">No such player.</p>");
            return;
        }

        var verdict = review.Review(account, await store.ClaimsAsync(playerId, cancel).ConfigureAwait(false), clock.NowMillis);
        // Level 0 stands for no level claimed and needs its own text: FastestSeconds clamps it to
        // level 1 and would report 0 seconds. For level 5 the fastest time is "3m40s" in the
        // table, 220 seconds.
        var highest = verdict.HighestLevel == 0
            ? "none"
            : string.Create(CultureInfo.InvariantCulture, $"level {verdict.HighestLevel}, {PaceReview.Duration(verdict.HighestLevelAfterSeconds)} after the account was made (the fastest player: {PaceReview.Duration(BalancePace.FastestSeconds(verdict.HighestLevel))})");
        html.Append(CultureInfo.InvariantCulture, $"<div id=\"review\" class=\"{(verdict.Implausible ? "implausible" : "plausible")}\"><h3>Review</h3><ul>")
            .Append(CultureInfo.InvariantCulture, $"<li>Account made {PaceReview.Duration(verdict.AgeSeconds)} ago ({E(ServerClock.FormatTime(account.CreatedMillis))})</li>")
            .Append(CultureInfo.InvariantCulture, $"<li>Highest level claimed: {E(highest)}</li>")
            .Append(CultureInfo.InvariantCulture, $"<li>{verdict.LevelClaims} level claims, {verdict.MapClaims} map claims, {verdict.SigninClaims} sign-in claims, {verdict.RedEnvelopeClaims} red-envelope claims; {verdict.Credited} red envelopes credited</li>")
            .Append(CultureInfo.InvariantCulture, $"<li>Verdict: {(verdict.Implausible ? "implausible: " + E(string.Join("; ", verdict.Reasons)) : "within the model's pace")}</li>")
            .Append("</ul></div>");

        // The bound account is shown only as yes or no, not by its OpenId. The upload time is read
        // only when a record exists.
        html.Append("<dl id=\"player\">")
            .Append(CultureInfo.InvariantCulture, $"<dt>Id</dt><dd>{E(account.PlayerId)}</dd>")
            .Append(CultureInfo.InvariantCulture, $"<dt>Name</dt><dd>{E(account.Name)}</dd>")
            .Append(CultureInfo.InvariantCulture, $"<dt>WeChat bound</dt><dd>{(account.OpenId.Length > 0 ? "yes" : "no")}</dd>")
            .Append(CultureInfo.InvariantCulture, $"<dt>Balance</dt><dd id=\"balance\">{account.Money}</dd>")
            .Append(CultureInfo.InvariantCulture, $"<dt>Last upload</dt><dd id=\"last-upload\">{(account.HasRecord ? E(ServerClock.FormatTime(account.RecordMillis)) : "never")}</dd>")
            .Append("</dl><h3>Ledger</h3><table id=\"ledger\"><tr><th>Time</th><th>Kind</th><th>Reward</th><th>Amount</th><th>Balance</th></tr>");
        foreach (var entry in await store.LedgerAsync(playerId, 100, cancel).ConfigureAwait(false))
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(ServerClock.FormatTime(entry.AtMillis))}</td><td>{E(entry.Kind)}</td><td>{E(entry.RewardKey)}</td><td>{entry.Amount}</td><td>{entry.Balance}</td></tr>");
        }

        html.Append("</table>");
    }

    private const string LoginForm =
        "<form method=\"post\" action=\"/admin/login\"><label>Operator token <input id=\"token\" name=\"token\" type=\"password\" autocomplete=\"off\"></label> <button id=\"sign-in\">Sign in</button></form>";

    /// <summary>
    /// Works for element content and for double-quoted attribute values, the two places where this
    /// page puts text.
    /// </summary>
    private static string E(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// Encodes the title but inserts the body as markup, so callers must have encoded the values
    /// inside it.
    /// </summary>
    private static string Layout(string title, string body) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + E(title) + "</title>"
        + "<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse}td,th{border:1px solid #ccc;padding:4px 8px}form{display:inline}.implausible{background:#fde2e2}</style>"
        + "</head><body><h1>" + E(title) + "</h1>" + body + "</body></html>";

    private static IResult Html(string html, int status) => new HtmlResult(html, status);

    /// <summary>
    /// Writing HTML through one result type gives the sign-in form, the error answers and the full
    /// page the same headers.
    /// </summary>
    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Headers and status must be set before WriteAsync, because the first write starts the
            // response and fixes them.
            var headers = httpContext.Response.Headers;
            // Allows inline styles, which Layout's style block needs, and form posts to this site.
            // Scripts, images and other loads are blocked, so adding one to the page means
            // changing this policy too.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            headers.XFrameOptions = "DENY";
            // Keeps balances and player details out of browser and proxy caches.
            headers.CacheControl = "no-store";
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "text/html; charset=utf-8";
            return httpContext.Response.WriteAsync(html, httpContext.RequestAborted);
        }
    }
}
