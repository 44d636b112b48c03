using Fendal.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Fendal.Server.WeChat;

/// <summary>
/// <c>POST /wechat/authorize</c> with the form field "device": stands in for the WeChat authorisation service. It
/// answers the installation's open id and a one-time code for it (<c>{"openid","code","expires_in"}</c>), which
/// "playerLogin" needs to take the open id. Off (404) when <c>Fendal:WeChatStandIn</c> is false.
/// </summary>
internal static class WeChatEndpoints
{
    public static IEndpointRouteBuilder MapWeChat(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/wechat/authorize", AuthorizeAsync).DisableAntiforgery();
        return endpoints;
    }

    private static async Task<IResult> AuthorizeAsync(HttpContext context, WeChatAuthorization authorization, RequestLimits limits, IOptions<FendalServerOptions> options)
    {
        if (!options.Value.WeChatStandIn)
        {
            return Results.NotFound();
        }

        if (!limits.TryAddress(context.Connection.RemoteIpAddress?.ToString() ?? "unknown"))
        {
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        }

        string? device = null;
        if (context.Request.HasFormContentType && context.Request.ContentLength is > 0 and <= 1024)
        {
            try
            {
                device = (await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false))["device"];
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or BadHttpRequestException or IOException)
            {
                device = null;
            }
        }

        if (!StandInOpenId.IsDeviceShape(device))
        {
            return Results.BadRequest();
        }

        var openId = StandInOpenId.For(device!);
        var code = await authorization.IssueAsync(openId, context.RequestAborted).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new AuthorizeAnswer(openId, code, (int)authorization.Lifetime.TotalSeconds));
    }
}
