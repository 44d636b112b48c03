/*
 * Builds the operator's HTML page on the server and carries out the decisions posted from it. A
 * sign-in post trades the operator token for a session cookie; the page and the decision posts
 * then accept that cookie, or the token itself as a bearer header. Both decision handlers go
 * through ChangeRequestAsync first, and only then call the store, log the outcome and redirect.
 * The page is drawn into one StringBuilder from store reads, and for a cookie session its decision
 * forms carry the hidden token that ChangeRequestAsync later has checked. Sessions, attempt limits
 * and game data live in the injected services, not here.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Fendal.Server.Commands;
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
    /// Sign-in writes the cookie, OperatorAsync reads it and sign-out deletes it under this one
    /// name; after a rename, a browser holding the old cookie counts as signed out.
    /// </summary>
    private const string CookieName = "fendal_operator";
    /// <summary>
    /// 16,384 bytes. TryReadFormAsync applies it to the declared length and to the server's own
    /// body limit, and the form options apply it to multipart bodies.
    /// </summary>
    private const int MaxFormBytes = 16 * 1024;

    /// <summary>
    /// The page's own forms send two fields at most, so these limits leave room to spare. A form
    /// that breaks one fails with an InvalidDataException while being read, which TryReadFormAsync
    /// turns into null.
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
        // The decision posts carry this class's own form token, checked in ChangeRequestAsync, so
        // the framework's antiforgery is off for them. Nothing in the mapping makes that check: a
        // new route that changes data must call ChangeRequestAsync itself.
        endpoints.MapGet("/admin", PageAsync);
        endpoints.MapPost("/admin/login", LoginAsync).DisableAntiforgery();
        endpoints.MapPost("/admin/logout", LogoutAsync).DisableAntiforgery();
        // Approve and reject share one handler and differ only in the flag passed, as do release
        // and refuse below. The long constraint means a path whose id is not a number matches no
        // route and never reaches the handler.
        endpoints.MapPost("/admin/cashouts/{id:long}/approve", (HttpContext c, long id, IGameStore s, ServerClock k, ILoggerFactory l) => DecideAsync(c, id, true, s, k, l)).DisableAntiforgery();
        endpoints.MapPost("/admin/cashouts/{id:long}/reject", (HttpContext c, long id, IGameStore s, ServerClock k, ILoggerFactory l) => DecideAsync(c, id, false, s, k, l)).DisableAntiforgery();
        endpoints.MapPost("/admin/held/{id:long}/release", (HttpContext c, long id, IGameStore s, UploadReview r, ServerClock k, ILoggerFactory l) => DecideHeldAsync(c, id, true, s, r, k, l)).DisableAntiforgery();
        endpoints.MapPost("/admin/held/{id:long}/refuse", (HttpContext c, long id, IGameStore s, UploadReview r, ServerClock k, ILoggerFactory l) => DecideHeldAsync(c, id, false, s, r, k, l)).DisableAntiforgery();
        return endpoints;
    }

    /// <summary>
    /// Whether the request comes from the operator: by the token as a bearer header (a program's call, which no
    /// other page can make for the operator) or by the session cookie, which is handed back (null for a bearer
    /// call) since changes made with it must also prove they come from the page.
    /// </summary>
    private static async Task<(bool Operator, string? Cookie)> OperatorAsync(HttpContext context)
    {
        // A missing header reads as empty text and fails the prefix test. The prefix is compared
        // exactly, so "bearer" in lower case is not taken as a token. A header that does not match
        // is not refused outright: the cookie still gets its turn.
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && context.RequestServices.GetRequiredService<OperatorToken>().Matches(header["Bearer ".Length..]))
        {
            return (true, null);
        }

        var sessions = context.RequestServices.GetRequiredService<OperatorSessions>();
        var cookie = context.Request.Cookies[CookieName];
        // The cookie is handed back only when its session is valid, so callers may take a non-null
        // cookie as a live session and derive its form token from it.
        return await sessions.IsValidAsync(cookie, context.RequestAborted).ConfigureAwait(false) ? (true, cookie) : (false, null);
    }

    /// <summary>The anti-forgery token of a session's forms: the page knows it, another site cannot work it out.</summary>
    private static string FormToken(string cookie) => Secrets.Hash("form:" + cookie);

    /// <summary>
    /// A change made with the session cookie must come from this page: its Origin (or, without one, its Referer) names
    /// this server's host, and its form carries the session's anti-forgery token. SameSite alone leaves same-site
    /// pages and older browsers.
    /// </summary>
    private static bool IsFromThePage(HttpContext context, string cookie, IFormCollection? form)
    {
        // The host alone: a proxy that ends TLS in front of the server makes the page's https an http here.
        var request = context.Request;
        // Referer is used only when Origin is absent. An Origin sent as the text "null" counts as
        // present, does not parse as an absolute address and is refused. Authority includes a port
        // that is not the scheme's default, so a page on port 8443 matches only when the Host
        // header also says 8443.
        var origin = request.Headers.Origin.ToString();
        var sender = origin.Length > 0 ? origin : request.Headers.Referer.ToString();
        var sameOrigin = Uri.TryCreate(sender, UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https"
            && string.Equals(uri.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);
        // The form is null when the request had no form content type; without one there is no
        // token to compare, so the change is refused.
        if (!sameOrigin || form is null)
        {
            return false;
        }

        // A missing field becomes empty text rather than null, so GetBytes does not throw.
        // FixedTimeEquals takes the same time wherever equal-length values differ, so the timing
        // does not tell how much of a guess was right; values of different length are simply
        // unequal.
        var expected = Encoding.ASCII.GetBytes(FormToken(cookie));
        var given = Encoding.ASCII.GetBytes(form[FormTokenName].ToString());
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>The operator's change request: null when it may go on, else the answer that refuses it.</summary>
    private static async Task<(IResult? Refusal, IFormCollection? Form)> ChangeRequestAsync(HttpContext context)
    {
        // The operator check comes before the body is read, so a caller who is not signed in gets
        // a 401 without the form being parsed.
        var (isOperator, cookie) = await OperatorAsync(context).ConfigureAwait(false);
        if (!isOperator)
        {
            return (Results.Unauthorized(), null);
        }

        IFormCollection? form = null;
        // A bearer call may come with no form at all and goes on with a null one. A body that
        // declares itself a form but cannot be read is a 400 for both kinds of caller.
        if (context.Request.HasFormContentType)
        {
            form = await TryReadFormAsync(context).ConfigureAwait(false);
            if (form is null)
            {
                return (Results.BadRequest(), null);
            }
        }

        // A bearer call has a null cookie here and skips the page check. A cookie call without a
        // form reaches it with null and ends as a 403.
        if (cookie is not null && !IsFromThePage(context, cookie, form))
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Fendal.Server.Admin")
                .LogWarning("[Fendal] operator change refused: not from the operator page ({Origin})", context.Request.Headers.Origin.ToString());
            return (Results.StatusCode(StatusCodes.Status403Forbidden), null);
        }

        // A null refusal means go on, but the form may still be null, which is why the handlers
        // read it with a null-conditional.
        return (null, form);
    }

    /// <summary>
    /// The page's forms are a few short fields: anything else (another content type, a broken multipart body, a
    /// large or many-field form) is refused before it is read in full. Null when the body is not such a form.
    /// </summary>
    private static async Task<IFormCollection?> TryReadFormAsync(HttpContext context)
    {
        // ChangeRequestAsync has already tested this, but LoginAsync calls straight in and relies
        // on it.
        if (!context.Request.HasFormContentType)
        {
            return null;
        }

        // The server's limit can only be changed before reading of the body starts; afterwards the
        // feature is read-only and setting it would throw. A server without the feature gives null
        // and the step is skipped.
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is { IsReadOnly: false })
        {
            size.MaxRequestBodySize = MaxFormBytes;
        }

        // A chunked request declares no length, and comparing null gives false, so it passes here
        // and is left to the limits that apply during reading. Exactly 16,384 bytes is still
        // accepted.
        if (context.Request.ContentLength > MaxFormBytes)
        {
            return null;
        }

        // ReadFormAsync works through this feature, so replacing it is what makes s_formOptions
        // count instead of the framework's defaults. It must happen before the read below.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request, s_formOptions));
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or BadHttpRequestException or IOException)
        {
            // Oversized, malformed and broken-off bodies all end as null. A cancelled request is
            // not caught, so it leaves the handler as an exception instead of being answered as a
            // bad form.
            return null;
        }
    }

    private static async Task<IResult> LoginAsync(HttpContext context, OperatorToken token, OperatorSessions sessions, RequestLimits limits, ILoggerFactory loggers)
    {
        // The limit is asked before the form is read or the token compared, so an attempt over it
        // costs neither. Connections without a remote address share the single key "unknown".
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
            loggers.CreateLogger("Fendal.Server.Admin").LogWarning("[Fendal] operator sign-in refused from {Address}", context.Connection.RemoteIpAddress);
            return Html(Layout("Fendal operator", "<p id=\"error\">Wrong token.</p>" + LoginForm), StatusCodes.Status401Unauthorized);
        }

        var cookie = await sessions.StartAsync(context.RequestAborted).ConfigureAwait(false);
        // The path keeps the browser from sending the cookie outside /admin, and HttpOnly keeps
        // page scripts from reading it. Secure follows the request's scheme, since a browser drops
        // a Secure cookie set over plain http. MaxAge is taken from the sessions' own lifetime, so
        // the two stay in step.
        context.Response.Cookies.Append(CookieName, cookie, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/admin",
            MaxAge = sessions.Lifetime,
        });
        // Answering a post with a redirect makes the browser fetch the page with a GET, so
        // reloading it does not send the form again. The decision handlers end the same way.
        return Results.Redirect("/admin");
    }

    private static async Task<IResult> LogoutAsync(HttpContext context, OperatorSessions sessions)
    {
        // The session is ended on the server as well, because deleting a cookie only asks the
        // browser to forget it. The delete must name the path used at sign-in, or the browser
        // keeps the cookie.
        await sessions.EndAsync(context.Request.Cookies[CookieName], context.RequestAborted).ConfigureAwait(false);
        context.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/admin" });
        return Results.Redirect("/admin");
    }

    private static async Task<IResult> DecideAsync(HttpContext context, long id, bool approve, IGameStore store, ServerClock clock, ILoggerFactory loggers)
    {
        var (refusal, form) = await ChangeRequestAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        // The approve form has no reason field, so its cause is empty, as it is for a bearer call
        // without a form. The cut repeats the input's maxlength, which only a browser enforces:
        // 250 characters become the first 200.
        var cause = form?["reason"].ToString().Trim() ?? string.Empty;
        if (cause.Length > 200)
        {
            cause = cause[..200];
        }

        // A false result is logged as "not pending" and still answered with the redirect, so the
        // operator learns the outcome from the redrawn list, not from an error.
        var done = await store.DecideCashOutAsync(id, approve, cause, clock.Today, clock.NowMillis, context.RequestAborted).ConfigureAwait(false);
        loggers.CreateLogger("Fendal.Server.Admin").LogInformation("[Fendal] cash-out {Id} {Decision}: {Done}", id, approve ? "approved" : "rejected", done ? "done" : "not pending");
        return Results.Redirect("/admin");
    }

    /// <summary>Releasing a held claim credits it and vouches for the player's record as it stands; refusing drops it.</summary>
    private static async Task<IResult> DecideHeldAsync(HttpContext context, long id, bool release, IGameStore store, UploadReview uploads, ServerClock clock, ILoggerFactory loggers)
    {
        var (refusal, form) = await ChangeRequestAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        // The store is handed a function instead of a finished value: given a player's stored
        // progress, it rebuilds the state, marks it as believed and serialises it again.
        var done = await store.DecideHeldAsync(
            id,
            release,
            clock.Today,
            clock.NowMillis,
            stored => ProgressState.Load(stored.State, stored.Record, stored.RecordMillis, stored.CreatedMillis, uploads).Believe().Serialize(),
            context.RequestAborted).ConfigureAwait(false);
        loggers.CreateLogger("Fendal.Server.Admin").LogInformation("[Fendal] held credit {Id} {Decision}: {Done}", id, release ? "released" : "refused", done ? "done" : "not pending");
        // Only the forms in the player section send this field; from the general queue it is
        // absent and the redirect goes to the plain page. The value is joined to the address
        // unescaped, so it is used only when it has the shape of a player id.
        var player = form?["player"].ToString() ?? string.Empty;
        return Results.Redirect(CommandHandlers.IsPlayerIdShape(player) ? "/admin?player=" + player : "/admin");
    }

    private static async Task<IResult> PageAsync(HttpContext context, IGameStore store, ClaimRules rules, PaceReview review, ServerClock clock)
    {
        var (isOperator, cookie) = await OperatorAsync(context).ConfigureAwait(false);
        if (!isOperator)
        {
            return Html(Layout("Fendal operator", LoginForm), StatusCodes.Status401Unauthorized);
        }

        var cancel = context.RequestAborted;
        // A bearer caller has no session to derive a token from, so the page's forms then carry
        // none. The token is finished markup and goes into the rows as it is.
        var token = cookie is null ? string.Empty : TokenField(FormToken(cookie));
        var html = new StringBuilder();
        html.Append("<form method=\"post\" action=\"/admin/logout\"><button id=\"logout\">Sign out</button></form>");
        if (rules.Problems.Count > 0)
        {
            html.Append("<h2>Table problems</h2><ul>");
            foreach (var problem in rules.Problems)
            {
                html.Append("<li>").Append(E(problem)).Append("</li>");
            }

            html.Append("</ul>");
        }

        // Remembers reviews for this one request, so a player with three pending cash-outs costs
        // four store reads instead of twelve. A null review is kept too, because the lookup tests
        // for the key and not the value. The calls are awaited one after another, so the
        // dictionary needs no lock.
        var reviews = new Dictionary<string, PlayerReview?>(StringComparer.Ordinal);
        async Task<PlayerReview?> ReviewOf(string playerId) =>
            reviews.TryGetValue(playerId, out var known) ? known : reviews[playerId] = await ReviewAsync(store, review, clock, playerId, cancel).ConfigureAwait(false);

        html.Append("<h2>Pending cash-outs</h2>");
        var pending = await store.PendingCashOutsAsync(200, cancel).ConfigureAwait(false);
        if (pending.Count == 0)
        {
            html.Append("<p id=\"no-pending\">None.</p>");
        }
        else
        {
            html.Append("<table id=\"pending\"><tr><th>Id</th><th>Player</th><th>Option</th><th>Red envelopes</th><th>Asked</th><th>Review</th><th></th></tr>");
            foreach (var c in pending)
            {
                var verdict = await ReviewOf(c.PlayerId).ConfigureAwait(false);
                var id = c.Id.ToString(CultureInfo.InvariantCulture);
                var flag = verdict is { Flagged: true } ? " class=\"flagged\"" : string.Empty;
                // The invariant culture keeps ids and amounts the same whatever the server's
                // locale. The player id, the time and the review text are HTML-encoded on their
                // way in.
                html.Append(CultureInfo.InvariantCulture, $"<tr id=\"cashout-{id}\"{flag}><td>{id}</td><td>{PlayerLink(c.PlayerId)}</td>")
                    .Append(CultureInfo.InvariantCulture, $"<td>{c.OptionId}</td><td>{c.Money}</td><td>{E(ServerClock.FormatTime(c.OutMillis))}</td><td class=\"review\">{ReviewCell(verdict)}</td><td>")
                    .Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/admin/cashouts/{id}/approve\">{token}<button class=\"approve\">Approve</button></form>")
                    .Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/admin/cashouts/{id}/reject\">{token}<input name=\"reason\" class=\"reason\" placeholder=\"reason\" maxlength=\"200\"><button class=\"reject\">Reject</button></form>")
                    .Append("</td></tr>");
            }

            html.Append("</table>");
        }

        html.Append("<h2>Held credits</h2>");
        var held = await store.HeldCreditsAsync(null, 200, cancel).ConfigureAwait(false);
        if (held.Count == 0)
        {
            html.Append("<p id=\"no-held\">None.</p>");
        }
        else
        {
            html.Append("<p>Claims that only a record the server does not believe shows. Releasing one credits it and vouches for the player's record as it stands; later claims on it are then credited.</p>");
            // The empty back field makes a decision taken here return to the plain page. The table
            // id differs from the player section's because both tables can appear on one page.
            AppendHeld(html, held, token, string.Empty, "held");
        }

        html.Append("<h2>Player</h2><form method=\"get\" action=\"/admin\"><input id=\"player-id\" name=\"player\" size=\"40\"><button id=\"lookup\">Look up</button></form>");
        // A missing or blank query value gives empty text and leaves the player section out; the
        // rest of the page is drawn either way.
        var playerId = context.Request.Query["player"].ToString().Trim();
        if (playerId.Length > 0)
        {
            await AppendPlayerAsync(html, store, review, clock, playerId, token, cancel).ConfigureAwait(false);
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
    /// Shared by TokenField, which writes the field, and IsFromThePage, which reads it; if the two
    /// names parted, cookie changes would be refused.
    /// </summary>
    private const string FormTokenName = "form_token";

    private static string TokenField(string token) => "<input type=\"hidden\" name=\"" + FormTokenName + "\" value=\"" + E(token) + "\">";

    private static string PlayerLink(string playerId) => "<a href=\"/admin?player=" + E(playerId) + "\">" + E(playerId) + "</a>";

    /// <summary>
    /// Draws both the general queue and one player's list. Both token and back must be finished
    /// HTML, since they are put into the forms without encoding.
    /// </summary>
    private static void AppendHeld(StringBuilder html, IReadOnlyList<HeldCredit> held, string token, string back, string tableId)
    {
        html.Append(CultureInfo.InvariantCulture, $"<table id=\"{tableId}\"><tr><th>Id</th><th>Player</th><th>Reward</th><th>Red envelopes</th><th>Claimed</th><th>Why held</th><th></th></tr>");
        foreach (var h in held)
        {
            var id = h.Id.ToString(CultureInfo.InvariantCulture);
            html.Append(CultureInfo.InvariantCulture, $"<tr id=\"held-{id}\"><td>{id}</td><td>{PlayerLink(h.PlayerId)}</td><td>{E(h.RewardKey)}</td><td>{h.Amount}</td>")
                .Append(CultureInfo.InvariantCulture, $"<td>{E(ServerClock.FormatTime(h.AtMillis))}</td><td class=\"reasons\">{E(h.Reasons)}</td><td>");
            // The sign of State picks the last cell: 0 is undecided and gets the two buttons, 1
            // would read "released" and -1 "refused", each with the time of the decision.
            if (h.State == 0)
            {
                html.Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/admin/held/{id}/release\">{token}{back}<button class=\"release\">Release</button></form>")
                    .Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/admin/held/{id}/refuse\">{token}{back}<button class=\"refuse\">Refuse</button></form>");
            }
            else
            {
                html.Append(h.State > 0 ? "released " : "refused ").Append(E(ServerClock.FormatTime(h.DecidedMillis)));
            }

            html.Append("</td></tr>");
        }

        html.Append("</table>");
    }

    /// <summary>
    /// Gathers what PaceReview needs from the store and leaves the judgement to it. An account
    /// without stored progress gives null just as an unknown id does, and both the queue and the
    /// player section show that as no such player.
    /// </summary>
    private static async Task<PlayerReview?> ReviewAsync(IGameStore store, PaceReview review, ServerClock clock, string playerId, CancellationToken cancel)
    {
        var account = await store.FindPlayerAsync(playerId, cancel).ConfigureAwait(false);
        var stored = await store.LoadProgressAsync(playerId, cancel).ConfigureAwait(false);
        if (account is null || stored is null)
        {
            return null;
        }

        var held = await store.HeldCreditsAsync(playerId, 1000, cancel).ConfigureAwait(false);
        return review.Review(account, stored, held, await store.ClaimsAsync(playerId, cancel).ConfigureAwait(false), clock.NowMillis);
    }

    /// <summary>What the cash-out queue says of the player: the held credits and why, or that the server believes the record.</summary>
    private static string ReviewCell(PlayerReview? verdict) => verdict switch
    {
        null => "no such player",
        { Flagged: true } => E(string.Create(CultureInfo.InvariantCulture, $"held: {verdict.HeldCount} credits, {verdict.HeldAmount} red envelopes") + (verdict.Reasons.Count > 0 ? "; " + string.Join("; ", verdict.Reasons) : string.Empty)),
        _ => "record believed, nothing held",
    };

    private static async Task AppendPlayerAsync(StringBuilder html, IGameStore store, PaceReview review, ServerClock clock, string playerId, string token, CancellationToken cancel)
    {
        // ReviewAsync looks the account up as well but returns only the review, and the section
        // below needs the account's name, balance and upload time.
        var account = await store.FindPlayerAsync(playerId, cancel).ConfigureAwait(false);
        var verdict = await ReviewAsync(store, review, clock, playerId, cancel).ConfigureAwait(false);
        if (account is null || verdict is null)
        {
            html.Append("<p id=\"player-missing\">No such player.</p>");
            return;
        }

        // The shortest time to the level in the latest record, printed close to the account's age
        // so the operator can compare the two. The box's class follows Flagged, while the verdict
        // line follows whether there are reasons.
        var fastest = BalancePace.FastestSeconds(verdict.Latest.Level);
        html.Append(CultureInfo.InvariantCulture, $"<div id=\"review\" class=\"{(verdict.Flagged ? "flagged" : "believed")}\"><h3>Review</h3><ul>")
            .Append(CultureInfo.InvariantCulture, $"<li>Account made {ServerClock.Duration(verdict.AgeSeconds)} ago ({E(ServerClock.FormatTime(account.CreatedMillis))})</li>")
            .Append(CultureInfo.InvariantCulture, $"<li>Latest record: {E(verdict.Latest.Describe())}; the fastest honest player reaches level {verdict.Latest.Level} after {ServerClock.Duration(fastest)}</li>")
            .Append(CultureInfo.InvariantCulture, $"<li>Believed: {E(verdict.Believed.Describe())}</li>")
            .Append(CultureInfo.InvariantCulture, $"<li>{verdict.Credited} red envelopes credited; {verdict.HeldCount} claims held ({verdict.HeldAmount} red envelopes)</li>")
            .Append(CultureInfo.InvariantCulture, $"<li id=\"verdict\">{(verdict.Reasons.Count > 0 ? "Under review since " + E(ServerClock.FormatTime(verdict.MarkedMillis)) + ": " + E(string.Join("; ", verdict.Reasons)) : "Every upload within the fastest honest player's pace")}</li>")
            .Append("</ul></div>");

        var held = await store.HeldCreditsAsync(playerId, 200, cancel).ConfigureAwait(false);
        if (held.Count > 0)
        {
            html.Append("<h3>Held credits</h3>");
            // The hidden player field is what brings the operator back to this player after a
            // decision; DecideHeldAsync reads it for its redirect.
            AppendHeld(html, held, token, "<input type=\"hidden\" name=\"player\" value=\"" + E(playerId) + "\">", "player-held");
        }

        // The WeChat line says only whether an id is bound; the id itself is not printed.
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

    /// <summary>
    /// The input's name is the key LoginAsync reads. The form carries no hidden token, because that
    /// is derived from a session cookie and none exists before sign-in.
    /// </summary>
    private const string LoginForm =
        "<form method=\"post\" action=\"/admin/login\"><label>Operator token <input id=\"token\" name=\"token\" type=\"password\" autocomplete=\"off\"></label> <button id=\"sign-in\">Sign in</button></form>";

    /// <summary>
    /// Pages are joined from plain strings, so text from the store or the request has to pass
    /// through here or it would be read as markup: "&lt;b&gt;" becomes "&amp;lt;b&amp;gt;". Quotes
    /// are encoded too, which makes the result fit for quoted attributes.
    /// </summary>
    private static string E(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so callers must pass
    /// finished HTML.
    /// </summary>
    private static string Layout(string title, string body) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + E(title) + "</title>"
        + "<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse}td,th{border:1px solid #ccc;padding:4px 8px}form{display:inline}.flagged{background:#fde2e2}</style>"
        + "</head><body><h1>" + E(title) + "</h1>" + body + "</body></html>";

    private static IResult Html(string html, int status) => new HtmlResult(html, status);

    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Headers must be set before the write, which starts the response and fixes them. The
            // policy blocks scripts, images and framing, and lets forms post only to this server;
            // inline style is allowed because Layout puts its CSS in the page. With no-store,
            // browsers and proxies keep no copy of the player data or form token.
            var headers = httpContext.Response.Headers;
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            headers.XFrameOptions = "DENY";
            headers.CacheControl = "no-store";
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "text/html; charset=utf-8";
            return httpContext.Response.WriteAsync(html, httpContext.RequestAborted);
        }
    }
}
