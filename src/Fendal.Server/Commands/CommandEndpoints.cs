/*
 * Reads a posted game command, has CommandHandlers carry it out and writes the result. MapCommands
 * takes the services once and binds them to one catch-all route. For each request HandleAsync
 * rents a deadline and calls AnswerAsync, which checks the address limit, command name, size,
 * body, envelope, player limit and player id shape in turn before the handler runs. What it
 * returns or throws becomes a CommandAnswer, unless the client has gone, and HandleAsync writes,
 * counts and logs that answer in one place. Bodies live in pooled buffers, so each has one owner
 * at a time.
 */
using System.Buffers;
using System.Diagnostics;
using System.Text;
using Fendal.Server.Hosting;
using Fendal.Server.Protocol;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Commands;

/// <summary>
/// The command endpoint: <c>POST {base}{command}.action</c> with the form field "requestMsg". Every answer is the
/// "responseMsg" envelope with status 200, a refusal included, so the client fails at once instead of timing out.
/// </summary>
internal static class CommandEndpoints
{
    private const string Suffix = ".action";

    public static IEndpointRouteBuilder MapCommands(this IEndpointRouteBuilder endpoints)
    {
        // A service that isn't registered throws here, while the routes are mapped, and not on the
        // first request.
        var services = endpoints.ServiceProvider;
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Fendal.Server.Traffic");
        var handlers = services.GetRequiredService<CommandHandlers>();
        var limits = services.GetRequiredService<RequestLimits>();
        var options = services.GetRequiredService<IOptions<FendalServerOptions>>();
        var deadlines = services.GetRequiredService<RequestDeadlines>();
        var addresses = services.GetRequiredService<ClientAddresses>();
        var metrics = services.GetRequiredService<ServerMetrics>();

        // Any base path: the release endpoints live under prefixes such as "/pvtk/api/". The services are all
        // singletons, taken once here: a request then opens no service scope and binds no parameters. The time limit
        // is the endpoint's own, answered with an envelope.
        endpoints.MapPost("/{**path}", context => HandleAsync(context, handlers, limits, addresses, options, deadlines, metrics, logger))
            .DisableAntiforgery()
            .DisableRequestTimeout();
        return endpoints;
    }

    private static async Task HandleAsync(HttpContext context, CommandHandlers handlers, RequestLimits limits, ClientAddresses addresses, IOptions<FendalServerOptions> options, RequestDeadlines deadlines, ServerMetrics metrics, ILogger logger)
    {
        var started = Stopwatch.GetTimestamp();
        var command = CommandName(context.Request.Path.Value);
        string? timestamp = null;
        string player = string.Empty;
        CommandAnswer answer;
        // Rented before the try and given back in the finally, so the early return for a vanished
        // client returns it too.
        var deadline = deadlines.Rent();
        try
        {
            // The callback copies timestamp and player out as soon as the envelope is parsed. If
            // the handler throws later, the error answer still carries the request's timestamp and
            // the log its player.
            answer = await AnswerAsync(context, command, handlers, limits, addresses, options.Value, deadline.Token, (t, p) => (timestamp, player) = (t, p)).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            // The time limit, not the client, ended it (a body still arriving, a slow store): the client gets an answer.
            answer = new CommandAnswer(Answers.Error(ErrorCode.TimedOut, "request timed out"), "timed out");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // Nobody is left to read an answer, so nothing is written, counted or logged. A
            // cancellation that comes from neither the deadline nor the client falls through to
            // the general catch and is answered as a server error.
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            answer = new CommandAnswer(Answers.Error(ErrorCode.TooLarge, "request too large"), "too large");
        }
        catch (BadHttpRequestException)
        {
            answer = new CommandAnswer(Answers.Error(ErrorCode.MalformedRequest, "bad request"), "bad request");
        }
        catch (Exception e)
        {
            // The cause stays in the server's log; the client only learns that the request failed.
            logger.LogError(e, "[Fendal] {Command} failed", command);
            if (e is System.Data.Common.DbException or ObjectDisposedException)
            {
                metrics.StoreError(ServerMetrics.CommandTag(command));
            }

            answer = new CommandAnswer(Answers.Error(ErrorCode.ServerError, "server error"), "server error");
        }
        finally
        {
            deadlines.Return(deadline);
        }

        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        // The length has to be known before the first byte goes out, because it is sent as
        // Content-Length. A negative result means this answer can't take the direct route and is
        // built as a byte array below.
        var length = Answers.PlainEnvelopeLength(command, timestamp, answer.Data);
        if (length >= 0)
        {
            // The usual answer goes straight into the response's buffers.
            context.Response.ContentLength = length;
            Answers.WritePlainEnvelope(context.Response.BodyWriter, command, timestamp, answer.Data);
            await context.Response.BodyWriter.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }
        else
        {
            var body = Answers.Envelope(command, timestamp, answer.Data);
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }

        // Runs after the body is written: if the write throws, the request is neither counted nor
        // logged here.
        metrics.Request(command, OutcomeTag(answer.Data), started);

        // Every request at Debug; refusals at Information, so they show with the shipped levels.
        var level = answer.Data.StartsWith("{\"error\":", StringComparison.Ordinal) ? LogLevel.Information : LogLevel.Debug;
        if (logger.IsEnabled(level))
        {
            logger.Log(
                level,
                "[Fendal] {Command} #{Timestamp} player {Player}: {Outcome} ({Elapsed:F1} ms)",
                command,
                timestamp ?? "-",
                ShortId(player),
                answer.Outcome,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    private static async Task<CommandAnswer> AnswerAsync(HttpContext context, string command, CommandHandlers handlers, RequestLimits limits, ClientAddresses addresses, FendalServerOptions options, CancellationToken cancellationToken, Action<string, string> seen)
    {
        // The address key is worked out only where it is used: for the address limit, and for
        // playerLogin, which counts new accounts against it. Other commands get an empty string.
        var address = limits.LimitsAddresses || command == "playerLogin" ? addresses.KeyOf(context) : string.Empty;
        // Comes before the command name check and the body, so requests to a wrong path use up the
        // address's allowance too and a limited client's body is not read here.
        if (limits.LimitsAddresses && !limits.TryAddress(address))
        {
            return new CommandAnswer(Answers.Error(ErrorCode.RateLimited, "too many requests"), "address limited");
        }

        if (command.Length == 0)
        {
            return new CommandAnswer(Answers.Error(ErrorCode.UnknownCommand, "unknown command"), "no command");
        }

        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The feature turns read-only once reading of the body has begun, and setting the limit
        // then would throw.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = options.MaxBodyBytes;
        }

        // A body sent without a declared length has a null ContentLength, which makes this
        // comparison false; such a body is held to the limit only while it is read.
        if (context.Request.ContentLength > options.MaxBodyBytes)
        {
            return new CommandAnswer(Answers.Error(ErrorCode.TooLarge, "request too large"), "too large");
        }

        RequestEnvelope? envelope;
        ErrorCode code;
        string? error;
        // The buffer is usually longer than the body: only the first length bytes belong to this
        // request, the rest is left over from earlier use of the pool.
        var (body, length) = await ReadBodyAsync(context.Request, options.MaxBodyBytes, cancellationToken).ConfigureAwait(false);
        try
        {
            // Decoding a form value never lengthens it (%41 is three bytes for one), so a buffer
            // of the body's size is enough.
            var decoded = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
            if (FormBody.TryDecodeGameBody(body.AsSpan(0, length), decoded, out var start, out var messageLength))
            {
                // The envelope keeps the decoded bytes until it is disposed.
                RequestEnvelope.TryParse(decoded, start, messageLength, pooled: true, out envelope, out code, out error);
            }
            else
            {
                // The general form parser works on text of its own, so the decoded buffer goes
                // back at once; on the other branch it is handed to the envelope.
                ArrayPool<byte>.Shared.Return(decoded);
                var message = FormBody.FindRequestMessage(BodyText(body.AsSpan(0, length)));
                if (message is null)
                {
                    return new CommandAnswer(Answers.Error(ErrorCode.MalformedRequest, "missing requestMsg"), "no requestMsg");
                }

                RequestEnvelope.TryParse(message, out envelope, out code, out error);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }

        if (envelope is null)
        {
            error ??= "requestMsg is not JSON";
            return new CommandAnswer(Answers.Error(code, error), error);
        }

        using (envelope)
        {
            // Called before the checks below, so their refusals carry the timestamp as well.
            seen(envelope.Timestamp, envelope.PlayerId);
            // An envelope without a command is accepted and the address decides. One that says
            // getCooh but was posted to addCooh.action is refused.
            if (envelope.Command.Length > 0 && !string.Equals(envelope.Command, command, StringComparison.Ordinal))
            {
                return new CommandAnswer(Answers.Error(ErrorCode.MalformedRequest, "command does not match the address"), "command mismatch");
            }

            // Counts any id that isn't empty, before its shape is checked, so malformed ids are
            // limited too.
            if (envelope.PlayerId.Length > 0 && !limits.TryPlayer(envelope.PlayerId))
            {
                return new CommandAnswer(Answers.Error(ErrorCode.RateLimited, "too many requests"), "player limited");
            }

            // Looks only at the shape of the id; whether such a player exists is left to the
            // handler.
            if (CommandHandlers.NeedsPlayer(command) && !CommandHandlers.IsPlayerIdShape(envelope.PlayerId))
            {
                return new CommandAnswer(Answers.Error(ErrorCode.UnknownPlayer, "unknown player"), "no player");
            }

            // The await must stay inside the using: returning the bare task would dispose the
            // envelope while the handler still reads the record from its buffer.
            return await handlers.HandleAsync(command, envelope, address, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>The whole body in a pooled buffer; the server's body limit still applies while it is read.</summary>
    private static async Task<(byte[] Buffer, int Length)> ReadBodyAsync(HttpRequest request, long maxBytes, CancellationToken cancellationToken)
    {
        // Without a declared length the buffer starts at 4096 bytes and grows. Taking the smaller
        // of the two values keeps a large declared length from deciding the size.
        var expected = request.ContentLength is { } known and >= 0 ? (int)Math.Min(known, maxBytes) : 4096;
        // The extra byte leaves room for the last read, the one that returns 0: a body of exactly
        // 100 declared bytes ends without a pointless doubling.
        var buffer = ArrayPool<byte>.Shared.Rent(expected + 1);
        var length = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read: reading into an empty slice
                // returns 0, which would pass for the end of the body and cut it short.
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan().CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
                if (read == 0)
                {
                    return (buffer, length);
                }

                length += read;
            }
        }
        catch
        {
            // On success the caller owns the buffer and returns it; on failure the caller never
            // sees it, so it goes back here.
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>The body as text, as a UTF-8 reader gives it: a leading byte order mark dropped, broken bytes replaced.</summary>
    private static string BodyText(ReadOnlySpan<byte> body)
    {
        // GetString keeps a byte order mark as a character, which would then stick to the name of
        // the first form field.
        var preamble = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(body.StartsWith(preamble) ? body[preamble.Length..] : body);
    }

    /// <summary>
    /// The handlers answer a wallet change that did not happen with this same value, so comparing
    /// the whole string is enough to recognise it.
    /// </summary>
    private static readonly string s_refused = Answers.Value(-1);

    /// <summary>"ok", "refused" (a wallet change that did not happen) or the name of the error the answer carries.</summary>
    internal static string OutcomeTag(string data)
    {
        const string ErrorHead = "{\"error\":";
        if (!data.StartsWith(ErrorHead, StringComparison.Ordinal))
        {
            return data == s_refused ? "refused" : "ok";
        }

        // Steps over the digits after the head: for data beginning {"error":12 the scan goes from
        // 9 to 11 and the slice is 12. No digits, a number too large for an int or a code outside
        // the enum all give the plain tag "error", which keeps the set of tags fixed.
        var end = ErrorHead.Length;
        while (end < data.Length && char.IsAsciiDigit(data[end]))
        {
            end++;
        }

        return int.TryParse(data.AsSpan(ErrorHead.Length, end - ErrorHead.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code)
            && Enum.IsDefined((ErrorCode)code)
            ? ((ErrorCode)code).ToString()
            : "error";
    }

    private static string CommandName(string? path)
    {
        // The match is case-sensitive; any other path gives an empty name, which AnswerAsync
        // refuses as an unknown command.
        if (string.IsNullOrEmpty(path) || !path.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return string.Empty;
        }

        // Takes what lies between the last slash and the suffix: /pvtk/api/time.action gives time.
        // The suffix holds no slash, so the range can't run backwards.
        var name = path[(path.LastIndexOf('/') + 1)..^Suffix.Length];
        // A path ending in /.action gives an empty name; one over 64 characters is treated the
        // same, which bounds the name that reaches the answer, metrics and log.
        return name.Length is > 0 and <= 64 ? name : string.Empty;
    }

    // Player ids are credentials: the log gets a prefix that tells players apart and no more.
    private static string ShortId(string playerId) => playerId.Length == 0 ? "-" : playerId.Length <= 6 ? "?" : playerId[..6] + "…";
}
