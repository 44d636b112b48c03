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

    // The gates of the requests waiting on one: a request stops being held the moment its gate opens, before the
    // transport's thread has gone on, so that a frame right after the release waits for its answer.
    private readonly List<Task> m_Gates = [];
    private int m_Lost;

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

    /// <summary>Requests whose answer is being held back (lost, or waiting for a gate that is still closed).</summary>
    public int Held
    {
        get
        {
            lock (m_Gate)
            {
                return m_Lost + m_Gates.Count(g => !g.IsCompleted);
            }
        }
    }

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
            lock (m_Gate)
            {
                m_Lost++;
            }

            try
            {
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                // Ended by its time-out or the end of the run: no longer held, and no longer in flight either.
                lock (m_Gate)
                {
                    m_Lost--;
                }
            }
        }

        if (reply.Gate is { } gate)
        {
            lock (m_Gate)
            {
                m_Gates.Add(gate);
            }

            try
            {
                await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                lock (m_Gate)
                {
                    m_Gates.Remove(gate);
                }
            }
        }

        return new HttpResponseMessage(reply.Code)
        {
            Content = reply.Body is { } bytes ? new ByteArrayContent(bytes) : new StringContent(reply.Text, Encoding.UTF8, "application/json"),
        };
    }
}
