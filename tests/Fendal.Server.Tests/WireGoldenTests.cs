using System.Text;
using Microsoft.Data.Sqlite;

namespace Fendal.Server.Tests;

/// <summary>
/// Fixed bodies and the exact bytes the server answers and keeps for them. The client and the databases in use
/// read these bytes, so any change of parsing or storing must leave them as they are.
/// </summary>
public sealed class WireGoldenTests
{
    private const string Player = "PLAYERID";

    // Body as sent ("<FF>" stands for a raw byte 0xFF), the upload's answer, the record kept (null: none).
    public static TheoryData<string, string, string?> Uploads => new()
    {
        // JSON escapes, numbers and spacing are kept as the client wrote them.
        {
            Form("{ \"mName\" : \"\\u00e9\\n\\\"q\\\\ 小猪\" , \"b\":[1, 2.50,-0e3,\"\\ud83d\\ude00\"],\"c\":\"]a+b&c=d?e%f\"}"),
            Answer("uploadData", "4", "{\"value\":1}"),
            "{ \"mName\" : \"\\u00e9\\n\\\"q\\\\ 小猪\" , \"b\":[1, 2.50,-0e3,\"\\ud83d\\ude00\"],\"c\":\"]a+b&c=d?e%f\"}"
        },

        // The client cannot tell its own "#[" from a "]": both come back as "]"; "##[" keeps one "#".
        { Form("{\"t\":\"x#[y##[z#[[\"}"), Answer("uploadData", "4", "{\"value\":1}"), "{\"t\":\"x]y#]z][\"}" },

        // A raw "+" is a space; broken escapes stay as they are; bytes that are no UTF-8 become U+FFFD.
        {
            "requestMsg=" + Envelope("{\"t\":\"a+b%zz%4%e4%b8%ad%ff<FF>\"}"),
            Answer("uploadData", "4", "{\"value\":1}"),
            "{\"t\":\"a b%zz%4中\uFFFD\uFFFD\"}"
        },

        // A leading byte order mark is dropped, as a UTF-8 reader does.
        { "\uFEFF" + Form("{\"k\":1}"), Answer("uploadData", "4", "{\"value\":1}"), "{\"k\":1}" },

        // An ordinary form: the field among others.
        { "a=1&requestMsg=" + Uri.EscapeDataString(Envelope("{\"k\":[1]}")) + "&b=2", Answer("uploadData", "4", "{\"value\":1}"), "{\"k\":[1]}" },

        // Lone surrogates, escaped, are refused before anything is kept.
        { Form("{\"t\":\"\\ud800\"}"), Answer("uploadData", null, "{\"error\":4,\"message\":\"requestMsg has broken text\"}"), null },
        { Form("{\"\\udfffx\":1}"), Answer("uploadData", null, "{\"error\":4,\"message\":\"requestMsg has broken text\"}"), null },

        // A record past the limit; a data member that is no object; no JSON at all.
        { Form("{\"t\":\"" + new string('x', 256 * 1024) + "\"}"), Answer("uploadData", "4", "{\"error\":5,\"message\":\"record too large\"}"), null },
        { Form("5"), Answer("uploadData", null, "{\"error\":1,\"message\":\"data is not an object\"}"), null },
        { "requestMsg%3d%7bnot", Answer("uploadData", null, "{\"error\":1,\"message\":\"requestMsg is not JSON\"}"), null },
        { "other=1", Answer("uploadData", null, "{\"error\":1,\"message\":\"missing requestMsg\"}"), null },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task Upload_AnswersAndKeeps_TheSameBytes(string body, string answer, string? stored)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        await client.LoginAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        var answered = await PostAsync(http, "uploadData.action", body.Replace(Player, client.PlayerId, StringComparison.Ordinal));
        var found = await PostAsync(http, "findData.action", Form(string.Empty, "findData", "5").Replace(Player, client.PlayerId, StringComparison.Ordinal));

        Assert.Equal(answer, answered);
        Assert.Equal(Answer("findData", "5", stored ?? "{\"error\":7,\"message\":\"no record\"}"), found);
        var (text, type) = await ReadStoredAsync(server.DataFolder, client.PlayerId);
        Assert.Equal(stored, text);
        Assert.Equal(stored is null ? "null" : "text", type);
    }

    [Fact]
    public async Task OversizeBody_IsRefusedAsTooLarge()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:MaxBodyBytes"] = "1000" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        var answered = await PostAsync(http, "uploadData.action", Form("{\"t\":\"" + new string('x', 2000) + "\"}"));

        Assert.Equal(Answer("uploadData", null, "{\"error\":5,\"message\":\"request too large\"}"), answered);
    }

    // The game's envelope: every "]" written as "#[".
    private static string Envelope(string data, string command = "uploadData", string timestamp = "4") =>
        ("{\"command\":\"" + command + "\",\"timestamp\":\"" + timestamp + "\",\"channelId\":\"test\",\"data\":" + (data.Length == 0 ? "{}" : data)
        + ",\"deviceId\":\"device-1\",\"playerId\":\"" + Player + "\",\"version\":\"1.0.0\"}").Replace("]", "#[", StringComparison.Ordinal);

    private static string Form(string data, string command = "uploadData", string timestamp = "4") =>
        GameClient.Escape("requestMsg=" + Envelope(data, command, timestamp));

    private static string Answer(string command, string? timestamp, string data) =>
        "{\"responseMsg\":{\"command\":\"" + command + "\"," + (timestamp is null ? string.Empty : "\"timestamp\":\"" + timestamp + "\",") + "\"data\":" + data + "}}";

    private static async Task<string> PostAsync(HttpClient http, string path, string body)
    {
        var parts = body.Split("<FF>");
        var bytes = new List<byte>();
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                bytes.Add(0xFF);
            }

            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }

        using var content = new ByteArrayContent([.. bytes]);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await http.PostAsync(new Uri(path, UriKind.Relative), content);
        return Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync());
    }

    private static async Task<(string? Text, string Type)> ReadStoredAsync(string dataFolder, string playerId)
    {
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "fendal.db"), Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT CAST(record AS BLOB), typeof(record) FROM players WHERE id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        await using var reader = await command.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        return (reader.IsDBNull(0) ? null : Encoding.UTF8.GetString((byte[])reader.GetValue(0)), reader.GetString(1));
    }
}
