using System.Net;
using System.Text;

namespace Fendal.Game.Tests;

/// <summary>
/// A transport that answers every request from a script: the answer text, an HTTP error, or nothing at all
/// (the request hangs until the run ends). Requests are recorded with their decoded "requestMsg".
/// </summary>
internal sealed class ScriptedHttp : HttpMessageHandler
{
    private readonly object m_Gate = new();
    private readonly List<SentRequest> m_Requests = [];
    private int m_Held;

    /// <summary>What to answer a request; the default echoes nothing useful and fails it.</summary>
    public Func<SentRequest, Reply> Script { get; set; } = static _ => Reply.Status(HttpStatusCode.InternalServerError);

    public IReadOnlyList<SentRequest> Requests
    {
        get
        {
            lock (m_Gate)
            {
                return [.. m_Requests];
            }
        }
    }

    /// <summary>Requests whose answer is being held back (lost, or waiting for their gate).</summary>
    public int Held => Volatile.Read(ref m_Held);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var sent = new SentRequest(
            request.Method.Method,
            request.RequestUri?.ToString() ?? string.Empty,
            request.Content?.Headers.ContentType?.ToString() ?? string.Empty,
            body);
        lock (m_Gate)
        {
            m_Requests.Add(sent);
        }

        var reply = Script(sent);
        if (reply.Hold)
        {
            Interlocked.Increment(ref m_Held);
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }

        if (reply.Gate is { } gate)
        {
            Interlocked.Increment(ref m_Held);
            try
            {
                await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref m_Held);
            }
        }

        return new HttpResponseMessage(reply.Code)
        {
            Content = reply.Body is { } bytes ? new ByteArrayContent(bytes) : new StringContent(reply.Text, Encoding.UTF8, "application/json"),
        };
    }
}
