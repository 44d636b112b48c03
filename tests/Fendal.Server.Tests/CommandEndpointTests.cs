/*
 * Checks the answer that a refused game command gets, using a web application factory shared by
 * the class.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Mvc.Testing;

namespace Fendal.Server.Tests;

public sealed class CommandEndpointTests : IClassFixture<WebApplicationFactory<Program>>
{
    private readonly WebApplicationFactory<Program> m_Factory;

    public CommandEndpointTests(WebApplicationFactory<Program> factory)
    {
        m_Factory = factory;
    }

    /// <summary>
    /// The first case has an unknown command with a proper body, the second a known command whose
    /// body lacks requestMsg.
    /// </summary>
    [Theory]
    [InlineData("nosuchcommand", "requestMsg={}")]
    [InlineData("time", "other=1")]
    public async Task RefusedRequest_AnswersTheEnvelope_WithAnErrorData(string command, string body)
    {
        using var client = m_Factory.CreateClient();
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");

        using var response = await client.PostAsync(new Uri($"/{command}.action", UriKind.Relative), content);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        // A refusal still has a success status, so the failure is recognised by the error property
        // inside data, in an envelope that echoes the command.
        Assert.True(response.IsSuccessStatusCode);
        var envelope = json.RootElement.GetProperty("responseMsg");
        Assert.Equal(command, envelope.GetProperty("command").GetString());
        Assert.True(envelope.GetProperty("data").TryGetProperty("error", out _));
    }
}
