using System.Text.Json.Nodes;

namespace Fendal.Server;

/// <summary>The command endpoint: <c>POST {base}{command}.action</c> with the form field "requestMsg".</summary>
public static class CommandEndpoints
{
    public static IEndpointRouteBuilder MapCommands(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/{command}.action", HandleAsync).DisableAntiforgery();
        return endpoints;
    }

    private static async Task<IResult> HandleAsync(string command, HttpRequest request)
    {
        string? requestMsg = null;
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync().ConfigureAwait(false);
            requestMsg = form["requestMsg"];
        }

        // Commands are answered by their handlers once the server has them; until then every command is refused
        // in the answer form clients understand, never with an error page.
        var answer = new JsonObject
        {
            ["responseMsg"] = new JsonObject
            {
                ["command"] = command,
                ["data"] = new JsonObject { ["error"] = requestMsg is null ? "missing requestMsg" : "unknown command" },
            },
        };
        return Results.Text(answer.ToJsonString(), "application/json");
    }
}
