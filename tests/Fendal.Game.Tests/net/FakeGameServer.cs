using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Fendal.Game.Tests;

/// <summary>
/// A game server in a script, for one player: it knows the player once a record has been uploaded, answers the
/// login with "new user" until then, and gives back the last uploaded record. Tests change its copy by hand
/// (another device) or its answers (a server that does not answer what it claims).
/// </summary>
internal sealed class FakeGameServer
{
    public const string PlayerId = "0123456789abcdef0123456789abcdef";

    private readonly object m_Gate = new();
    private string? m_Stored;
    private int m_Uploads;
    private readonly List<string> m_Kept = [];

    public FakeGameServer()
    {
        Http.Script = Answer;
    }

    public ScriptedHttp Http { get; } = new();

    /// <summary>Replaces every answer's data when set: a server that says something else than it should.</summary>
    public Func<SentRequest, string?>? Override { get; set; }

    public int Uploads => Volatile.Read(ref m_Uploads);

    /// <summary>The record the server holds, as the data text of the last upload.</summary>
    public string? Stored
    {
        get
        {
            lock (m_Gate)
            {
                return m_Stored;
            }
        }

        set
        {
            lock (m_Gate)
            {
                m_Stored = value;
            }
        }
    }

    /// <summary>The records the game asked the server to keep aside ("keepData"), oldest first.</summary>
    public IReadOnlyList<string> Kept
    {
        get
        {
            lock (m_Gate)
            {
                return [.. m_Kept];
            }
        }
    }

    public GMUserData? StoredRecord => Stored is { } text && PlayerJson.TryDeserialize<GMUserData>(text, out var record, out _) ? record : null;

    private Reply Answer(SentRequest request)
    {
        if (Override?.Invoke(request) is { } replaced)
        {
            return request.Answer(replaced);
        }

        switch (request.Command)
        {
            case "time":
                return request.Answer("{\"value\":\"" + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + "\"}");
            case "playerLogin":
                return request.Answer("{\"mPlayerId\":\"" + PlayerId + "\",\"mNewUser\":" + (Stored is null ? "1" : "0") + "}");
            case "uploadData":
                using (var envelope = JsonDocument.Parse(request.Envelope))
                {
                    Stored = envelope.RootElement.GetProperty("data").GetRawText();
                }

                Interlocked.Increment(ref m_Uploads);
                return request.Answer("{\"value\":1}");
            case "keepData":
                using (var envelope = JsonDocument.Parse(request.Envelope))
                {
                    lock (m_Gate)
                    {
                        m_Kept.Add(envelope.RootElement.GetProperty("data").GetRawText());
                    }
                }

                return request.Answer("{\"value\":1}");
            case "findData":
                return Stored is { } stored ? request.Answer(stored) : request.Answer("{\"error\":4,\"message\":\"no record\"}");
            default:
                return Reply.Status(HttpStatusCode.NotFound);
        }
    }
}
